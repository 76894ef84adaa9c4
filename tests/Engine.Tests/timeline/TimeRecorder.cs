using Engine.Timeline;

namespace Engine.Tests.timeline;

/// <summary>Hears a control clip; with <see cref="JumpBackTo"/> it sets its director back when the clip stops.</summary>
public sealed class TimeRecorder : Behaviour, ITimeControlled
{
    public List<string> Heard { get; } = new();

    public double? JumpBackTo { get; set; }

    public void OnControlTimeStart() => Heard.Add("start@" + GetComponent<Director>()?.Time.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));

    public void OnControlTimeStop()
    {
        Heard.Add("stop");
        if (JumpBackTo is { } t && GetComponent<Director>() is { } d)
            d.Time = t;
    }

    public void SetControlTime(double time) => Heard.Add("t");
}
