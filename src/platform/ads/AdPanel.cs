using System.Globalization;
using System.Numerics;
using Platform.Engine;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;

namespace Platform.Ads;

/// <summary>
/// The full-window panel of a shown ad, built from the settings' template. Its close button appears after a few
/// seconds (the back key closes it too from then on); a rewarded ad's bar fills over the watch time and the
/// reward is handed out when it is full. Tapping the picture of an interstitial counts as a click-through, and
/// nothing leaves the game. A panel removed by anything else than its close still ends its ad.
/// </summary>
public class AdPanel : Component
{
    /// <summary>The close button, hidden until the ad may be closed.</summary>
    public Node? closeButton;

    /// <summary>The watch bar, shown for rewarded ads only.</summary>
    public Node? progress;

    /// <summary>The bar's fill, stretched from its left edge as the watch goes on.</summary>
    public RectTransform? progressFill;

    /// <summary>The line under the picture.</summary>
    public Label? caption;

    /// <summary>The badge's word that says this is an ad.</summary>
    public Label? badge;

    /// <summary>The caption while a reward is being watched for; {0} is the whole seconds left.</summary>
    public string watchingText = "Reward in {0}";

    /// <summary>The caption once the reward is earned.</summary>
    public string earnedText = "Reward earned!";

    /// <summary>The caption of an interstitial.</summary>
    public string interstitialText = "";

    private FullScreenAd? ad;
    private float closeAfter;
    private float? rewardAfter;
    private float elapsed;
    private int shownSeconds = -1;
    private bool ended;

    /// <summary>The ad it shows, until it ends.</summary>
    public FullScreenAd? Ad => ended ? null : ad;

    /// <summary>Seconds it has been open.</summary>
    public float Elapsed => elapsed;

    /// <summary>True once the close button is offered.</summary>
    public bool CanClose => elapsed >= closeAfter;

    /// <summary>Takes the app's words for the badge and the captions; a key it has no word for keeps the template's.</summary>
    public void UseWords(Func<string, string?>? words)
    {
        if (words is null) return;
        if (badge is not null && words("ads.label") is { } label) badge.text = label;
        if (words("ads.watching") is { } watching) watchingText = watching;
        if (words("ads.earned") is { } earned) earnedText = earned;
    }

    /// <summary>The close button: takes the panel down and ends the ad. Nothing before the button shows.</summary>
    public void Close()
    {
        if (ended || !CanClose) return;
        End(report: true);
    }

    /// <summary>A tap on the picture.</summary>
    public void Clicked()
    {
        if (!ended) ad?.PanelClicked();
    }

    internal void Open(FullScreenAd shown, float closeSeconds, float? rewardSeconds)
    {
        ad = shown;
        closeAfter = Math.Max(0, closeSeconds);
        rewardAfter = rewardSeconds is { } r ? Math.Max(0, r) : null;
        progress?.SetActive(rewardAfter is not null);
        Refresh();
    }

    // Taken down by its ad (destroyed): the ad says nothing more.
    internal void Dismiss()
    {
        if (ended) return;
        ended = true;
        World.Destroy(Node);
    }

    /// <inheritdoc/>
    protected internal override void OnUpdate()
    {
        if (ended || ad is null) return;
        elapsed += Time.DeltaTime;
        if (rewardAfter is { } due && elapsed >= due) ad.PanelEarned();
        Refresh();
        if (CanClose && World.Input.BackPressed) Close();
    }

    /// <inheritdoc/>
    protected internal override void OnDestroy()
    {
        // Removed from outside (its node destroyed): the ad is over all the same.
        if (!ended) End(report: false);
    }

    private void End(bool report)
    {
        ended = true;
        if (report) World.Destroy(Node);
        ad?.PanelClosed();
    }

    private void Refresh()
    {
        closeButton?.SetActive(CanClose);
        if (rewardAfter is not { } watch)
        {
            SetCaption(interstitialText);
            return;
        }
        float done = watch <= 0 ? 1 : Math.Clamp(elapsed / watch, 0, 1);
        if (progressFill is not null) progressFill.anchorMax = new Vector2(done, progressFill.anchorMax.Y);
        int left = (int)MathF.Ceiling(Math.Max(0, watch - elapsed));
        if (left == shownSeconds) return;
        shownSeconds = left;
        SetCaption(left > 0 ? Watching(left) : earnedText);
    }

    private string Watching(int seconds)
    {
        try { return string.Format(CultureInfo.InvariantCulture, watchingText, seconds); }
        catch (FormatException) { return watchingText; } // a caption with stray braces is shown as written
    }

    private void SetCaption(string text)
    {
        if (caption is not null && caption.text != text) caption.text = text;
    }
}
