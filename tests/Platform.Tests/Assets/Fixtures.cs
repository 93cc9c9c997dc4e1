using Platform.Engine;
using Platform.Physics;
using Platform.Audio;
using Platform.Render;

namespace Platform.Tests.Assets;

// Small components that scene files in these tests name by full name.

public enum Mood { Calm, Happy, Grumpy }

[Serializable]
public class Seat
{
    public string label = "";
    public Vector2 offset;
    public Node? occupant;
}

[Serializable]
public struct Span2
{
    public float min;
    public float max;
}

public class Holder : Component
{
    public int count;
    public float speed;
    public double weight;
    public bool open;
    public string? title = "untitled";
    public Mood mood;
    public char letter;
    public byte small;
    public long big;
    public int? maybe = 3;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Color tint = Color.White;
    public Sprite? picture;
    public AudioClip? sound;
    public Node? target;
    public BoxCollider? box;
    public Holder? other;
    public Collider? anyCollider;
    public int[] numbers = [];
    public List<string> words = [];
    public List<Node> nodes = [];
    public Seat seat = new();
    public Span2 span;
    public Seat[] seats = [];
    /// <summary>
    /// Private but marked for serialization, unlike hidden below, which has no attribute. The two
    /// properties let a test read both from outside.
    /// </summary>
    [SerializeField] private int secret = -1;
    private int hidden;

    public int Secret => secret;
    public int Hidden { get => hidden; set => hidden = value; }
}

public interface IMarked;

public class Marked : Component, IMarked
{
    public int id;
}

public class Watcher : Component
{
    public Marked? marked;
}

public abstract class AbstractPart : Component;

/// <summary>
/// Has no parameterless constructor, so it can't be created without an argument.
/// </summary>
public class NeedsArgument : Component
{
    public NeedsArgument(int x) => _ = x;
}

/// <summary>Writes down, at its creation step, what it can see of the tree and of its reference.</summary>
public class CreationProbe : Component
{
    public Node? target;
    public string seen = "";

    protected override void OnCreate()
    {
        // A null target gives empty text, not an exception: "target= count= children=0 active=" on
        // a node without children.
        var holder = target?.GetComponent<Holder>();
        seen = $"target={target?.Name} count={holder?.count} children={Node.Children.Count} active={target?.ActiveInHierarchy}";
    }
}

/// <summary>A component with a step of its own that no file may reach: clip events call only public methods.</summary>
public class Vault : Component
{
    public bool opened;

    public void Knock() => Open();

    private void Open() => opened = true;
}
