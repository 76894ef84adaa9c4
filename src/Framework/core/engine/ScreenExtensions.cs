using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// The screen in the UI's logical units: the UI is designed for 1280 x 720, and a screen of any pixel size maps to
/// a logical size that covers that box (one side equal, the other at least as large). Tells how the screen differs
/// from the design (wider, taller, a cut-out that makes the safe area smaller). The values are worked out at the
/// first use and again whenever the window's size has changed since, so a resized window stays in step.
/// </summary>
public static class ScreenExtensions
{
    public const float DesignWidth = 1280f;
    public const float DesignHeight = 720f;

    private static bool s_ready;
    private static int s_width;
    private static int s_height;
    private static Rect s_safe;
    private static Vector2 s_standResolution;
    private static Vector2 s_screenArea;
    private static Vector2 s_safeArea;

    /// <summary>The reference resolution of the UI root's canvas scaler, read at the first use; may be set afterwards.</summary>
    public static Vector2 StandResolution
    {
        get
        {
            Ensure();
            return s_standResolution;
        }
        set
        {
            Ensure();
            s_standResolution = value;
        }
    }

    /// <summary>The logical size of the whole screen.</summary>
    public static Vector2 ScreenArea
    {
        get
        {
            Ensure();
            return s_screenArea;
        }
    }

    /// <summary>The logical size of the safe area, measured with the screen's own factor.</summary>
    public static Vector2 SafeArea
    {
        get
        {
            Ensure();
            return s_safeArea;
        }
    }

    /// <summary>True when the safe area differs from the screen by more than one logical unit on an axis (a cut-out).</summary>
    public static bool IsStrangeScreen =>
        MathF.Abs(ScreenArea.Y - SafeArea.Y) > 1f || MathF.Abs(ScreenArea.X - SafeArea.X) > 1f;

    public static float StrangeHeight => IsStrangeScreen ? ScreenArea.Y - SafeArea.Y : 0f;

    public static float StrangeWidth => IsStrangeScreen ? ScreenArea.X - SafeArea.X : 0f;

    /// <summary>The current screen's width over its height, in pixels.</summary>
    public static float Ratio => (float)Application.ScreenWidth / Application.ScreenHeight;

    /// <summary>True unless the screen's ratio is within 1.7 to 1.8 (about 16:9).</summary>
    public static bool ToAdaptor => Ratio < 1.7f || Ratio > 1.8f;

    public static float HorizontalDiff => ToAdaptor ? ScreenArea.X - DesignWidth : 0f;

    public static float VerticalDiff => ToAdaptor ? ScreenArea.Y - DesignHeight : 0f;

    /// <summary>The logical size of a pixel size: scaled to cover 1920 x 1080, then brought to the 1280 x 720 design.</summary>
    public static Vector2 ConvertLogic(float width, float height)
    {
        var x = 1080f / height * width;
        var y = 1080f;
        if (x < 1920f)
        {
            y = 1920f / width * height;
            x = 1920f;
        }
        return new Vector2(x / 1.5f, y / 1.5f);
    }

    /// <summary>A position given for <see cref="StandResolution"/> scaled to the logical screen.</summary>
    public static Vector2 AdjustScreenPos(Vector2 screenPoint) =>
        new(screenPoint.X * (ScreenArea.X / StandResolution.X), screenPoint.Y * (ScreenArea.Y / StandResolution.Y));

    internal static void Reset() => s_ready = false;

    private static void Ensure()
    {
        var safe = Application.SafeArea;
        if (s_ready && s_width == Application.ScreenWidth && s_height == Application.ScreenHeight && s_safe == safe)
            return;
        var first = !s_ready;
        s_ready = true;
        s_width = Application.ScreenWidth;
        s_height = Application.ScreenHeight;
        s_safe = safe;
        if (first)
            s_standResolution = ReferenceResolution();
        s_screenArea = ConvertLogic(s_width, s_height);
        // The safe area is a part of this screen, so it takes the screen's factor; scaled on its own, a cut-out
        // that shortens one side would make the other side look longer than the screen.
        var factor = s_screenArea.X / s_width;
        s_safeArea = new Vector2(safe.Width * factor, safe.Height * factor);
        Report();
    }

    private static Vector2 ReferenceResolution()
    {
        var scaler = UINode.UiRoot?.SceneObject.GetComponent<CanvasScaler>();
        if (scaler is not null)
            return scaler.ReferenceResolution;
        ULogger.Error(0, "ScreenExtensions: the UI root has no canvas scaler; the design size {0} x {1} is used", DesignWidth, DesignHeight);
        return new Vector2(DesignWidth, DesignHeight);
    }

    private static void Report()
    {
        var holder = CapacitiblePool<StringBuilderHolder>.Alloc(512);
        try
        {
            var c = CultureInfo.InvariantCulture;
            var b = holder.builder;
            b.AppendLine("屏幕信息转换后结果:");
            b.Append("原分辨率:").AppendLine(string.Format(c, "{0} x {1}", s_width, s_height));
            b.Append("屏幕区域:").AppendLine(s_screenArea.ToString(null, c));
            b.Append("安全区域:").AppendLine(s_safeArea.ToString(null, c));
            b.Append("是否异形屏:").AppendLine(IsStrangeScreen.ToString(c));
            b.Append("刘海高度:").AppendLine(StrangeHeight.ToString(c));
            b.Append("刘海宽度:").AppendLine(StrangeWidth.ToString(c));
            b.Append("横向差:").AppendLine(HorizontalDiff.ToString(c));
            b.Append("纵向差:").AppendLine(VerticalDiff.ToString(c));
            b.Append("分辨率比例:").Append(Ratio.ToString(c));
            ULogger.Dbg(0, holder.ToString());
        }
        finally
        {
            holder.Dispose();
        }
    }
}
