using System.Globalization;
using Engine;
using Engine.UI;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// A cool-down overlay: the image on the same object empties (or, reversed, fills) over a countdown of real time,
/// unaffected by the game's time scale, while the child "Text" counts the remaining time down in whole seconds
/// above one second and tenths below. <see cref="TimeEndAction"/> runs once when a countdown ends.
/// </summary>
/// <remarks>
/// A countdown started without an end action, or one that ends at once, drops any end action left from an earlier
/// countdown: it belongs to that countdown, and would otherwise run at the end of an unrelated later one.
/// </remarks>
public sealed class FillAmountImage : Behaviour
{
    /// <summary>Remaining times at or below this count as the end.</summary>
    private const float EndEpsilon = 0.001f;

    public Text? cdText { get; private set; }

    public Image? image { get; private set; }

    public float startTime { get; private set; }

    public float endTime { get; private set; }

    public float timeFlag { get; private set; }

    public float totalTime { get; private set; }

    public bool isCooldown { get; private set; }

    public bool IsReverse { get; set; }

    public Action? TimeEndAction { get; set; }

    private static float Now => TimerMgr.RealtimeSinceStartup;

    public void StartCooldown(float totaltime)
    {
        TimeEndAction = null;
        if (!(totaltime > 0f))
        {
            isCooldown = false;
            SetFill(0f);
            SetText(string.Empty);
            return;
        }

        timeFlag = totalTime = endTime = totaltime;
        startTime = Now;
        isCooldown = true;
        SetFill(1f);
    }

    public void StartCooldown(float totaltime, float remaintime, bool isReverse, Action? cb)
    {
        isCooldown = false;
        IsReverse = isReverse;
        if (!(remaintime > 0f))
        {
            TimeEndAction = null;
            SetFill(isReverse ? 1f : 0f);
            SetText(string.Empty);
            return;
        }

        TimeEndAction = cb;
        totalTime = endTime = totaltime;
        timeFlag = remaintime;
        startTime = Now - (totaltime - remaintime);
        SetFill(isReverse ? 0f : 1f);
        isCooldown = true;
    }

    /// <summary>Shortens the countdown's total time by <paramref name="rate"/> of it: a running countdown ends sooner.</summary>
    public void SetReduceRate(float rate) => totalTime = (1f - rate) * totalTime;

    /// <summary>Stops the countdown and shows <paramref name="f"/> of the overlay.</summary>
    public void SetFillAmount(float f)
    {
        isCooldown = false;
        SetFill(f);
    }

    public void SetSprite(Sprite? s)
    {
        if (image is not null)
            image.Sprite = s;
    }

    protected override void Awake()
    {
        image = GetComponent<Image>();
        var label = Transform.Find("Text");
        cdText = label?.SceneObject.GetComponent<Text>();
        if (image is null)
            ULogger.Error(0, "FillAmountImage Havent Image...");
    }

    protected override void Update()
    {
        if (!isCooldown)
            return;
        var remaining = startTime + totalTime - Now;
        if (remaining <= EndEpsilon)
            remaining = 0f;
        endTime = remaining;
        if (remaining == 0f)
        {
            isCooldown = false;
            SetFill(0f);
            var end = TimeEndAction;
            TimeEndAction = null;
            end?.Invoke();
            SetText(string.Empty);
            return;
        }

        var fraction = totalTime > 0f ? Math.Clamp(remaining / totalTime, 0f, 1f) : 0f;
        SetFill(IsReverse ? 1f - fraction : fraction);
        if (cdText is not null && !IsReverse && timeFlag - remaining >= 0.1f)
        {
            timeFlag = remaining;
            cdText.Value = remaining > 1f
                ? remaining.ToString("F0", CultureInfo.InvariantCulture)
                : remaining.ToString("F1", CultureInfo.InvariantCulture);
        }
    }

    private void SetFill(float f)
    {
        if (image is not null)
            image.FillAmount = f;
    }

    private void SetText(string s)
    {
        if (cdText is not null)
            cdText.Value = s;
    }
}
