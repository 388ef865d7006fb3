/*
 * Component types that the template tests name in their JSON, with a field or property for each
 * kind of value a template can fill in: numbers, enums, vectors, colours, lists, nested data and
 * references. Gauge also records in Awake what it could already see, so tests can check when
 * values arrive.
 */
using System.Numerics;
using Halyard.Host.Assets;
using Halyard.Host.Templates;

namespace Halyard.Host.Tests.Templates;

// Public on purpose: templates find component types by name among the loaded assemblies.

public enum GaugeMode { Off, On, Auto }

public sealed class GaugeEntry
{
    public string Name = "";
    public int Value;
    public SceneObject? Ref;
}

public sealed class Gauge : Behaviour
{
    public int Count;
    public float Ratio;
    public string Label { get; set; } = "";
    public bool Flag;
    public GaugeMode Mode;
    public Vector2 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint = Color.White;
    public Color32 Mark;
    public List<int> Steps = new();
    public GaugeEntry[] Entries = [];
    public GaugeEntry Detail = new();
    public SceneObject? Target;
    public RectTransform? TargetRect;
    public Gauge? Partner;
    public List<Gauge> Group = new();
    public Sprite? Icon;
    public Template? Nested;

    /// <summary>
    /// Starts at -1 so that "Awake has not run" differs from "Awake saw a Count of 0".
    /// </summary>
    [NotAuthored] public int CountSeenInAwake = -1;
    [NotAuthored] public Gauge? PartnerSeenInAwake;
    [NotAuthored] public int Awakes;

    protected internal override void Awake()
    {
        Awakes++;
        // Snapshots taken here keep what the hook saw, even if the fields are changed later.
        CountSeenInAwake = Count;
        PartnerSeenInAwake = Partner;
    }
}

// Two components of one simple name: only their full names tell them apart.
public static class FirstTwins
{
    public sealed class Twin : Behaviour;
}

public static class SecondTwins
{
    public sealed class Twin : Behaviour;
}
