using System.Numerics;
using Engine.UI;

namespace Tessel.R9.Framework.Tests.presentation;

/// <summary>How the content moves: the rubber band past an end, the clamped mode, inertia and the wheel.</summary>
[Collection("Static")]
public sealed class RecyclingScrollViewMovementTests : IDisposable
{
    private readonly ScrollWorld _s = new();

    public RecyclingScrollViewMovementTests()
    {
        View.totalCount = 10_000;
    }

    public void Dispose() => _s.Dispose();

    private RecyclingScrollView View => _s.View;

    private float Top => _s.Content.WorldRect.YMax;

    /// <summary>Pulling the list's start down by 100 past the viewport's top (400 long) moves it by the rubber band only.</summary>
    public static TheoryData<RecyclingScrollView.MovementType, float, float> Pulls => new()
    {
        // mode, rubber scale -> how far the content's top moved
        { RecyclingScrollView.MovementType.Elastic, 1f, 400f * (1f - 1f / (100f * 0.55f / 400f + 1f)) },
        { RecyclingScrollView.MovementType.Elastic, 0.5f, 0.5f * 400f * (1f - 1f / (100f * 0.55f / 400f + 1f)) },
        { RecyclingScrollView.MovementType.Clamped, 1f, 0f },
        { RecyclingScrollView.MovementType.Unrestricted, 1f, 100f },
    };

    [Theory]
    [MemberData(nameof(Pulls))]
    public void Pulling_past_the_start_moves_the_content_by_the_band_of_its_mode(RecyclingScrollView.MovementType mode, float rubberScale, float moved)
    {
        View.movementType = mode;
        View.rubberScale = rubberScale;
        View.RefillCells();
        var top = Top;

        _s.BeginDrag();
        _s.DragBy(new Vector2(0, -100));

        Assert.Equal(moved, top - Top, 2);
        _s.EndDrag();
    }

    [Fact]
    public void After_the_pull_the_content_springs_back_to_the_start()
    {
        View.RefillCells();
        var top = Top;
        _s.BeginDrag();
        _s.DragBy(new Vector2(0, -100));
        _s.EndDrag();

        _s.Step(100);

        Assert.InRange(Top - top, -0.1f, 0.1f);
        Assert.Equal(Vector2.Zero, View.velocity);
    }

    [Fact]
    public void A_flick_glides_on_and_slows_down_by_the_deceleration_rate()
    {
        View.RefillCells();
        _s.BeginDrag();
        for (var i = 0; i < 10; i++)
        {
            _s.DragBy(new Vector2(0, 20));
            _s.Step();
        }

        _s.EndDrag();
        var speed = View.velocity.Y;
        Assert.InRange(speed, 1_000f, 2_000f);

        _s.Step();
        Assert.Equal(speed * MathF.Pow(0.135f, 0.01f), View.velocity.Y, 1);
        _s.Step(600);
        Assert.Equal(0f, View.velocity.Y);
        Assert.InRange(View.itemTypeStart, 10, 30);
    }

    [Fact]
    public void The_wheel_moves_the_content_by_its_delta_times_the_sensitivity()
    {
        View.scrollSensitivity = 40;
        View.RefillCells();

        View.OnScroll(new PointerEventData { ScrollDelta = new Vector2(0, -3) });

        // Three rows of 40 went by; the rows above the viewport went back to the pool on the way.
        Assert.Equal(3, _s.Visible[0]);
        var third = (Engine.RectTransform)_s.Cells.First(c => c.Index == 3).Transform;
        Assert.Equal(ScrollWorld.Screen.YMax, third.WorldRect.YMax, 2);
    }
}
