using Engine;
using Engine.Assets;

namespace Tessel.R9.Framework;

/// <summary>
/// Which fog cells are visible now, were visible in the pass before and have been explored, as one colour per cell
/// (green, blue, red) and, once uploaded, a texture of one texel per cell: texel row y is grid row y (along world
/// z), the first row in memory.
/// </summary>
/// <remarks>
/// <see cref="SetAsVisible"/> and <see cref="MaskCache"/> belong to the running pass alone. The colour buffer and
/// the mark are shared with the main thread: the fold at the end of a pass (<see cref="MarkAsUpdated"/>) and the
/// main thread's reads (<see cref="IsVisible"/>, <see cref="RefreshTexture"/>) take a short lock of the mask, so
/// the main thread never sees half a fold and never waits for the calculators.
/// </remarks>
public sealed partial class FOWMaskTexture
{
    private readonly object _sync = new();
    private bool _seenInPass;

    public FOWMaskTexture(int width, int height)
    {
        if (width < 1 || height < 1)
            throw new ArgumentOutOfRangeException(nameof(width), $"a fog mask needs at least one cell, not {width}x{height}");
        Width = width;
        Height = height;
        MaskCache = new byte[checked(width * height)];
        ColorBuffer = new Color[width * height];
    }

    /// <summary>The uploaded mask (red, green, blue; clamped); none until the first upload and after release.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>One byte per cell: 1 where the running pass saw the cell.</summary>
    public byte[] MaskCache { get; private set; }

    /// <summary>One colour per cell: green visible now, blue visible in the pass before, red explored.</summary>
    public Color[] ColorBuffer { get; private set; }

    public UpdateMark UpdateFlag { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The running pass saw cell (<paramref name="x"/>, <paramref name="y"/>); the caller has checked the bounds.</summary>
    public void SetAsVisible(int x, int y)
    {
        MaskCache[x + y * Width] = 1;
        _seenInPass = true;
    }

    /// <summary>
    /// Ends a pass: folds what it saw into the colour buffer (red explored, green now, blue the green before) and
    /// marks it for upload, or, when it saw nothing, marks that it ended and keeps the buffer.
    /// </summary>
    public void MarkAsUpdated(bool recordPassWay)
    {
        lock (_sync)
        {
            if (!_seenInPass)
            {
                UpdateFlag = UpdateMark.EndUpdate;
                return;
            }

            // The note belongs to one pass: left set, every later pass that sees nothing would still fold.
            _seenInPass = false;
            var cache = MaskCache;
            var colors = ColorBuffer;
            for (var i = 0; i < colors.Length; i++)
            {
                var c = colors[i];
                // Most of a large grid is dark in this pass and the one before: such a cell keeps its colour.
                if (cache[i] == 0 && c.G == 0f && c.B == 0f && (recordPassWay || c.R == 0f))
                    continue;
                var red = recordPassWay ? c.R + c.G : c.G;
                colors[i] = new Color(Math.Clamp(red, 0f, 1f), cache[i] == 1 ? 1f : 0f, c.G, c.A);
                cache[i] = 0;
            }
            UpdateFlag = UpdateMark.Changed;
        }
    }

    /// <summary>
    /// Main thread: false when no pass has ended since the last upload; true when one has, uploading the colour
    /// buffer (creating the texture on first use) only when that pass saw cells.
    /// </summary>
    public bool RefreshTexture()
    {
        lock (_sync)
        {
            switch (UpdateFlag)
            {
                case UpdateMark.EndUpdate:
                    return true;
                case UpdateMark.Changed:
                    if (Width == 0)
                        return false;
                    Texture ??= new Texture("FOWMaskTexture", Width, Height, TextureFormat.RGB24) { WrapMode = TextureWrapMode.Clamp };
                    Texture.SetPixels(ColorBuffer);
                    Texture.Apply();
                    UpdateFlag = UpdateMark.None;
                    return true;
                default:
                    return false;
            }
        }
    }

    /// <summary>Whether cell (<paramref name="x"/>, <paramref name="y"/>) is visible in the latest folded pass; false outside the grid.</summary>
    public bool IsVisible(int x, int y)
    {
        lock (_sync)
        {
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
                return false;
            return ColorBuffer[x + y * Width].G > 0.5f;
        }
    }

    /// <summary>Destroys the texture and drops the per-cell data; the mask then answers as an empty grid.</summary>
    public void Release()
    {
        lock (_sync)
        {
            EngineObject.Destroy(Texture);
            Texture = null;
            MaskCache = [];
            ColorBuffer = [];
            Width = 0;
            Height = 0;
            UpdateFlag = UpdateMark.None;
            _seenInPass = false;
        }
    }
}
