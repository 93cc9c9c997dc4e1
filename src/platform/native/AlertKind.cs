namespace Platform.Native;

/// <summary>The kinds of dialog the desktop plugin shows.</summary>
public enum AlertKind
{
    /// <summary>A title, a message and buttons; the answer is the tapped button's label.</summary>
    Alert,

    /// <summary>A question for a grown-up, from the plugin's texts.</summary>
    Parental,

    /// <summary>Consent to the service terms and the privacy policy (texts: the two addresses).</summary>
    Consent,

    /// <summary>Consent asked again after a change (texts: the address and the status).</summary>
    ConsentUpdate,
}
