using VeskPlugin.MoreApps;
using VeskPlugin.UI;
using VeskPlugin.UI.ConsentDemo;
using VeskPlugin.UI.Parentalgate;
using VeskPlugin.UI.RateUs;
using VeskPlugin.WebView;

namespace VeskPlugin;

/// <summary>The maker's plugin's types that scene files may name: the hub, its dialogs and screens, the promotions.</summary>
public static class PluginComponents
{
    /// <summary>The list, in no particular order.</summary>
    public static IReadOnlyList<Type> All { get; } =
    [
        typeof(PluginManager), typeof(IGameDialogs),
        typeof(ParentalGate), typeof(PGButton), typeof(QuestionText), typeof(AnswerText),
        typeof(RateUsDialog), typeof(WebViewUI), typeof(ConsentDialog),
        typeof(MoreAppsHandler), typeof(MoreAppsVideo),
        typeof(Localization.LocalizedText),
    ];
}
