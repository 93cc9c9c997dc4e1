using System.Collections;
using Platform.Engine;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;
using VeskPlugin;

namespace App.Demo;

/// <summary>
/// The promo scene's board: says whether a promo host is set, and loads the host's hangar bundle and its
/// scene on a tap, with the download's progress and any failure in <see cref="status"/>.
/// </summary>
public class PromoBoard : Component
{
    /// <summary>Where the state is shown.</summary>
    public Label? status;

    /// <summary>The bundle the button loads.</summary>
    public string bundle = "hangar.zip";

    /// <summary>The bundles' folder on the promo host.</summary>
    public string bundleFolder = "bundles/";

    private bool loading;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        var promo = VeskPluginConfig.Addresses(World);
        Show(promo.IsSet ? $"Promo host: {promo.Host}" : "No promo host set: nothing is asked for and nothing shows.");
    }

    /// <summary>Downloads (or opens the kept) bundle, then loads its scene.</summary>
    public void LoadBundle()
    {
        if (loading) return;
        if (VeskPluginConfig.Addresses(World).Host is not { } host)
        {
            Show("No promo host set: there is no bundle to fetch.");
            return;
        }
        loading = true;
        StartTask(Load(PluginManager.Of(World).GetAssetManager(host.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/" + bundleFolder)));
    }

    private IEnumerator Load(AssetManager manager)
    {
        manager.downloadProgress += p => Show($"Fetching the bundle… {p}%");
        yield return manager.DownloadOrLoadAssetBundle(bundle);
        loading = false;
        if (manager.assetBundle is null)
        {
            Show("The bundle could not be loaded: " + manager.LastError);
            yield break;
        }
        Show("Bundle open: " + string.Join(", ", manager.GetAssetNames() ?? []));
        manager.LoadSceneFromBundle();
    }

    // The host's address, its errors and the bundle's names come from outside: shown as written.
    private void Show(string text)
    {
        if (status is null) return;
        status.richText = false;
        status.text = text;
    }
}
