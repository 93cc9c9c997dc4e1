using System.Collections;
using System.Numerics;
using Core;
using Platform.Engine;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;

namespace Shell;

/// <summary>
/// The grown-ups' corner, opened from the home screen past the parental gate: switches for sound effects and
/// music, the language of the grown-up screens, and tidying the airport up (everything back as shipped) after a
/// confirmation. Its texts and rows
/// are in its template; a new row is one more node there.
/// </summary>
public class GrownUpsCorner : Component
{
    /// <summary>The template the home screen opens.</summary>
    public const string TEMPLATE = "GrownUps";

    /// <summary>The panel that pops in.</summary>
    public Node? panel;

    /// <summary>The switch of sound effects.</summary>
    public Toggle? effects;

    /// <summary>The switch of music.</summary>
    public Toggle? music;

    /// <summary>The question before tidying up.</summary>
    public Node? confirm;

    /// <summary>The note that says it is done.</summary>
    public Node? done;

    /// <summary>The button that names the language of the grown-up screens.</summary>
    public Node? language;

    /// <summary>True once the airport was tidied up from here.</summary>
    public bool Tidied { get; private set; }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        var audio = World.Audio;
        effects?.SetIsOnWithoutNotify(!audio.EffectsMuted);
        music?.SetIsOnWithoutNotify(!audio.MusicMuted);
        confirm?.SetActive(false);
        done?.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        if (panel is not null) StartTask(Pop(panel));
    }

    /// <summary>The sound-effects switch changed.</summary>
    public void OnEffectsChanged(bool on) => SoundSwitches.SetEffects(World, on);

    /// <summary>The music switch changed.</summary>
    public void OnMusicChanged(bool on) => SoundSwitches.SetMusic(World, on);

    /// <summary>The language button: the next language the game speaks, shown at once and kept for the next start.</summary>
    public void NextLanguage()
    {
        var texts = VeskPlugin.Localization.LocalizationManager.Of(World);
        var all = VeskPlugin.Localization.LocalizationManager.Languages;
        int at = 0;
        for (int i = 0; i < all.Count; i++)
            if (all[i] == texts.Language) at = i;
        texts.KeepLanguage(all[(at + 1) % all.Count]);
        if (language is not null) StartTask(Pop(language));
    }

    /// <summary>"Tidy up the airport": asks first.</summary>
    public void AskTidy()
    {
        done?.SetActive(false);
        if (confirm is null) return;
        confirm.SetActive(true);
        StartTask(Pop(confirm));
    }

    /// <summary>Confirmed: the kept airport is replaced by the airport as shipped (the old one stays beside it as the previous).</summary>
    public void Tidy()
    {
        confirm?.SetActive(false);
        if (World.GetService<PlaySnapshotFile>() is not { } file)
        {
            World.Log.Warn("no kept airport to tidy up in this run", Node);
            return;
        }
        file.Write(new PlaySnapshot());
        Tidied = true;
        World.Log.Info($"the airport was tidied up: {file.FilePath} holds it as shipped");
        if (done is null) return;
        done.SetActive(true);
        StartTask(Pop(done));
    }

    /// <summary>Not now: the question goes.</summary>
    public void KeepAsItIs() => confirm?.SetActive(false);

    /// <summary>Closes the corner.</summary>
    public void Close() => Node.Destroy();

    // In from a little smaller, so the panel is seen to open.
    private IEnumerator Pop(Node n)
    {
        for (float t = 0f; t < 1f; t += Time.DeltaTime / 0.2f)
        {
            float k = 0.7f + 0.3f * (1f - (1f - t) * (1f - t));
            n.LocalScale = new Vector3(k, k, 1f);
            yield return null;
        }
        n.LocalScale = Vector3.One;
    }
}
