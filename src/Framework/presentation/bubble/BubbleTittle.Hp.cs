using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

public sealed partial class BubbleTittle
{
    /// <summary>The trail's catch-up time when the settings give none that can be used.</summary>
    public const float DefaultRedHpSpeed = 0.5f;

    private const float MinStep = 0.001f;

    /// <summary>
    /// Takes the record's HP rate: a full bar snaps both fills; otherwise the progress fill takes the rate and the
    /// trail drains towards it over the configured time.
    /// </summary>
    /// <remarks>
    /// A rate that is no number (a zero maximum) or below zero counts as empty, and a catch-up time that is not a
    /// positive number takes the default: either would make the trail NaN. A partial heal above the trail raises the
    /// trail with it, so the next hit drains from where the bar really is.
    /// </remarks>
    private void UpdateHp()
    {
        var r = _data!.HpRate;
        if (float.IsNaN(r) || r < 0f)
            r = 0f;
        if (r >= 1f)
        {
            Percent = 1f;
            RedChange = 1f;
            _isChangHpSliderNow = true;
        }
        else
        {
            Percent = r;
            if (!(RedChange >= r))
                RedChange = r;
            else if (RedChange > 1f)
                RedChange = 1f;
            Step = MathF.Max((RedChange - r) / RedHpSpeed, MinStep);
            _isChangHpSliderNow = false;
        }

        _isRedHpChanged = true;
        if (_data.HpValue is { } hpValue && HpValue is not null)
            HpValue.Value = hpValue.Text ?? string.Empty;
    }

    /// <summary>Where the HP bars' settings come from (tests put in their own).</summary>
    internal static Func<BubbleSetting?> Settings { get; set; } = static () => BubbleSetting.Instance;

    private static float RedHpSpeed
    {
        get
        {
            var speed = Settings()?.RedHpSpeed ?? DefaultRedHpSpeed;
            return speed > 0f && float.IsFinite(speed) ? speed : DefaultRedHpSpeed;
        }
    }

    // Advances only while the bar is shown; the trail never falls below the progress fill.
    private void AnimateBar(float dt)
    {
        var data = _data!;
        if (!data.CombatShowHp || !data.TopHeadHP || !_isRedHpChanged)
            return;
        var bar = HpTitle;
        if (bar is null)
            return;
        if (_isChangHpSliderNow)
        {
            _isChangHpSliderNow = false;
            _isRedHpChanged = false;
            SetFill(bar.progress, Percent);
            SetFill(bar.fade, Percent);
            return;
        }

        RedChange -= dt * Step;
        SetFill(bar.progress, Percent);
        var fadeNow = bar.fade?.FillAmount ?? Percent;
        if (Percent < fadeNow && RedChange > Percent)
        {
            SetFill(bar.fade, RedChange);
            return;
        }

        _isRedHpChanged = false;
        RedChange = Percent;
        SetFill(bar.fade, Percent);
    }

    private static void SetFill(Engine.UI.Image? image, float fill)
    {
        if (image is not null)
            image.FillAmount = fill;
    }
}
