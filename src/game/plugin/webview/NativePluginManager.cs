namespace VeskPlugin.WebView;

/// <summary>The web view's finder of the maker's native plugin (see <see cref="NativePluginManagerOf{TManager}"/>).</summary>
public sealed class NativePluginManager : NativePluginManagerOf<NativePluginManager>
{
    private NativePluginManager() { }
}
