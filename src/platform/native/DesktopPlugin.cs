namespace Platform.Native;

/// <summary>
/// The desktop's stand-in for a mobile dialog and web view plugin, registered on the bridge under the name the
/// game looks for. Its static side holds "mainActivity" and hands out its one object through "getInstance";
/// the object shows alerts ("showDialog", "showParentalDialog", "showConsentDialog", "showConsentUpdateDialog")
/// on an <see cref="IAlertSurface"/> and pages ("loadWebView", "displayWebView", "closeWebView",
/// "showBrowserView", "closeBrowserView") on an <see cref="IWebViewSurface"/>. Answers go back to the game's
/// callback objects through the bridge, so they arrive on the frame loop.
/// </summary>
public sealed class DesktopPlugin : NativeClass
{
    /// <summary>The static field that must hold the running game before the object is used.</summary>
    public const string MainActivityField = "mainActivity";

    private readonly NativeBridge bridge;
    private readonly Instance instance;

    /// <summary>A plugin class of the given native name over the two surfaces.</summary>
    public DesktopPlugin(string name, NativeBridge bridge, IAlertSurface alerts, IWebViewSurface webView) : base(name)
    {
        ArgumentNullException.ThrowIfNull(bridge);
        ArgumentNullException.ThrowIfNull(alerts);
        ArgumentNullException.ThrowIfNull(webView);
        this.bridge = bridge;
        instance = new Instance(this, alerts, webView);
    }

    /// <summary>The activity the game handed over, or null before it did.</summary>
    public NativeActivity? MainActivity { get; private set; }

    /// <summary>How many times "getInstance" was called.</summary>
    public int InstanceRequests { get; private set; }

    /// <summary>How many times "mainActivity" was written.</summary>
    public int ActivityWrites { get; private set; }

    /// <inheritdoc/>
    protected internal override object? GetStatic(string field) => field == MainActivityField ? MainActivity : base.GetStatic(field);

    /// <inheritdoc/>
    protected internal override void SetStatic(string field, object? value)
    {
        if (field != MainActivityField) { base.SetStatic(field, value); return; }
        MainActivity = value as NativeActivity ?? throw new NativeException($"{MainActivityField} takes the running activity, not {value?.GetType().Name ?? "null"}");
        ActivityWrites++;
    }

    /// <inheritdoc/>
    protected internal override object? CallStatic(string method, object?[] args)
    {
        if (method != "getInstance") return base.CallStatic(method, args);
        if (args.Length != 0) throw new NativeException($"getInstance takes no arguments, got {args.Length}");
        InstanceRequests++;
        return instance;
    }

    private sealed class Instance(DesktopPlugin plugin, IAlertSurface alerts, IWebViewSurface webView) : NativeObject(plugin.Name)
    {
        protected internal override object? Call(string method, object?[] args)
        {
            if (plugin.MainActivity is null) throw new NativeException($"{MainActivityField} was not set before {method}");
            switch (method)
            {
                case "showDialog":
                {
                    var strings = Strings(args, method);
                    if (strings.Length < 3) throw new NativeException("showDialog needs a title, a message and at least one button");
                    var request = new AlertRequest(AlertKind.Alert, strings[0], strings[1], strings[2..], strings);
                    alerts.Show(request, Answer(Arg<NativeProxy>(args, 1, method), request));
                    return null;
                }
                case "showParentalDialog":
                {
                    var strings = Strings(args, method);
                    var request = new AlertRequest(AlertKind.Parental, "", "", [], strings);
                    alerts.Show(request, Answer(Arg<NativeProxy>(args, 1, method), request));
                    return null;
                }
                case "showConsentDialog" or "showConsentUpdateDialog":
                {
                    var first = Arg<string>(args, 0, method) ?? throw new NativeException($"{method}: the first address is missing");
                    var second = Arg<string>(args, 1, method) ?? throw new NativeException($"{method}: the second text is missing");
                    var kind = method == "showConsentDialog" ? AlertKind.Consent : AlertKind.ConsentUpdate;
                    var request = new AlertRequest(kind, "", "", [], [first, second]);
                    alerts.Show(request, Answer(Arg<NativeProxy>(args, 2, method), request));
                    return null;
                }
                case "loadWebView":
                    webView.Load(Url(args, method), Arg<int>(args, 1, method), LinkCheckOf(Arg<NativeProxy>(args, 2, method)));
                    return null;
                case "showBrowserView":
                    webView.ShowBrowser(Url(args, method), Arg<int>(args, 1, method), LinkCheckOf(Arg<NativeProxy>(args, 2, method)));
                    return null;
                case "displayWebView":
                    NoArgs(args, method);
                    webView.Display();
                    return null;
                case "closeWebView":
                    NoArgs(args, method);
                    webView.Close();
                    return null;
                case "closeBrowserView":
                {
                    var callback = Required(Arg<NativeProxy>(args, 0, method), method);
                    webView.CloseBrowser(result => plugin.bridge.Callback(callback, "closeBrowserView", [result]));
                    return null;
                }
                default:
                    throw new NativeException($"{ClassName} has no method \"{method}\"");
            }
        }

        // A dialog answers once: a second tap (a double click, a late event) is dropped here.
        private Action<string> Answer(NativeProxy? callback, AlertRequest request)
        {
            var proxy = Required(callback, "the dialog");
            int answered = 0;
            return label =>
            {
                if (Interlocked.Exchange(ref answered, 1) == 1) return;
                plugin.bridge.Callback(proxy, "onButtonTapped", [label]);
            };
        }

        private LinkCheck LinkCheckOf(NativeProxy? callback)
        {
            var proxy = Required(callback, "the web view");
            return (link, answer) => plugin.bridge.Callback(proxy, "redirectURL", [link], result => answer(result as string));
        }

        private static string[] Strings(object?[] args, string method) =>
            Arg<string[]>(args, 0, method) ?? throw new NativeException($"{method}: the texts are missing");

        private static string Url(object?[] args, string method) =>
            Arg<string>(args, 0, method) ?? throw new NativeException($"{method}: the address is missing");

        private static NativeProxy Required(NativeProxy? callback, string what) =>
            callback ?? throw new NativeException($"{what} has no callback to answer to");

        private static void NoArgs(object?[] args, string method)
        {
            if (args.Length != 0) throw new NativeException($"{method} takes no arguments, got {args.Length}");
        }
    }
}
