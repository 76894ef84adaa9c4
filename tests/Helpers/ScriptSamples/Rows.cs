using System.ComponentModel;
using Newtonsoft.Json;

namespace Tessel.R9.ScriptSamples;

public sealed class Row
{
    public int a;
    public string? b;
}

public enum Mood
{
    Calm,
    Glad,
    Sad,
    Cross,
}

/// <summary>Can only be made with arguments.</summary>
public sealed class NeedsArgs
{
    public NeedsArgs(int x) => X = x;

    public int X;
}

public sealed class Parent
{
    public int before;
    public NeedsArgs? child;
    public int after;
    public string? tail;
}

public sealed class Attributed
{
    [JsonProperty("x")]
    public int renamed;

    [JsonIgnore]
    public int hidden = 5;

    [DefaultValue(7)]
    public int seven = 7;

    public string? nothing;

    private int _secret;

    public readonly int fixedValue = 3;

    public Mood mood;

    public int GetSecret() => _secret;

    public void SetSecret(int value) => _secret = value;
}

public sealed class WithArray
{
    public Row[]? rows;
    public Mood[]? moods;
}

/// <summary>A script type whose text form is its own.</summary>
public sealed class Named
{
    public override string ToString() => "named by script";
}

/// <summary>A script type with the inherited text form.</summary>
public sealed class Unnamed;

/// <summary>A script component found by the engine's lookups.</summary>
public sealed class Marker : Engine.Component;
