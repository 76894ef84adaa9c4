/*
 * Checks how a HUDInfo record tracks changes in dirtyFlag, one bit for each tracked field. A new
 * record starts with all bits set, so the tests call ResetFlag before the change they examine and
 * then compare the whole flag, which also catches stray bits. Setters and SetData compare by
 * content, and styled texts are copied into the record.
 */
using System.Numerics;
using Engine;

namespace Tessel.R9.Framework.Tests.presentation.bubble;

public sealed class HUDInfoTests
{
    [Fact]
    public void A_new_record_has_every_bit_set_and_no_depth_index_of_its_own()
    {
        var info = new HUDInfo();
        Assert.Equal(ulong.MaxValue, info.dirtyFlag);
        // The largest int stands for "no index yet".
        Assert.Equal(int.MaxValue, info.DepthIndex);
        Assert.Equal(uint.MaxValue, new TitleTextData().dirtyFlag);
    }

    /// <summary>A setter applied to a record whose bits were cleared, and the bits it leaves.</summary>
    public static TheoryData<string, Action<HUDInfo>, ulong> Setters() => new()
    {
        { "same rate", i => i.HpRate = 0.5f, 0 },
        { "new rate", i => i.HpRate = 0.25f, HUDInfo.HpRateBit },
        { "same style", i => i.HpStyle = eHpStyle.Hero, 0 },
        { "top head hp", i => i.TopHeadHP = false, HUDInfo.TopHeadHPBit },
        { "same text by content", i => i.Title = new string("ti".ToCharArray()) + "tle", 0 },
        { "new text", i => i.Realm = "r", HUDInfo.RealmBit },
        { "same name record", i => i.EntityName = new TitleTextData { Text = "Aster", Color = Color.White }, 0 },
        { "name colour within 1e-10", i => i.EntityName = new TitleTextData { Text = "Aster", Color = new Color(1f, 1f, 1f - 1e-6f, 1f) }, 0 },
        { "name colour changed", i => i.EntityName = new TitleTextData { Text = "Aster", Color = Color.Red }, HUDInfo.EntityNameBit },
        { "untracked fields", i => { i.DepthIndex = 3; i.IsTarget = true; i.SayContentBgWith = 2f; }, 0 },
    };

    /// <summary>
    /// The "same" rows repeat the values of the record built below. A blue channel that is off by
    /// about 1e-6 still counts as the same colour, while white to red doesn't.
    /// </summary>
    [Theory]
    [MemberData(nameof(Setters))]
    public void Setters_mark_only_real_changes(string name, Action<HUDInfo> set, ulong bits)
    {
        // The name only labels the row in the test output; the discard marks it as used.
        _ = name;
        var info = new HUDInfo
        {
            HpRate = 0.5f,
            HpStyle = eHpStyle.Hero,
            TopHeadHP = true,
            Title = "title",
            EntityName = new TitleTextData { Text = "Aster", Color = Color.White },
        };
        // Without this every bit would still be set from construction, and no row could tell a
        // change from none.
        info.ResetFlag();
        set(info);
        Assert.Equal(bits, info.dirtyFlag);
    }

    [Fact]
    public void Setting_a_styled_text_to_nothing_clears_it_to_empty_white_and_marks_it_every_time()
    {
        var info = new HUDInfo { EntityName = new TitleTextData { Text = "Aster", Color = Color.Red, Outline = true } };
        info.ResetFlag();
        info.EntityName = null;
        Assert.Equal(HUDInfo.EntityNameBit, info.dirtyFlag);
        // The property doesn't become null: it holds an empty record with default looks, so
        // readers can go on using it.
        Assert.Equal(string.Empty, info.EntityName!.Text);
        Assert.Equal(Color.White, info.EntityName.Color);
        Assert.False(info.EntityName.Outline);
        Assert.Equal(Vector2.One, info.EntityName.OutlineDistance);

        info.ResetFlag();
        // The text is already empty here, yet the bit is set again, unlike for the other setters,
        // which skip equal values.
        info.EntityName = null;
        Assert.Equal(HUDInfo.EntityNameBit, info.dirtyFlag);
    }

    [Fact]
    public void The_callers_record_is_copied_not_kept()
    {
        var mine = new TitleTextData { Text = "a" };
        var info = new HUDInfo { HpValue = mine };
        // Changes the caller's record after the assignment; the stored text must stay "a".
        mine.Text = "b";
        Assert.Equal("a", info.HpValue!.Text);
        Assert.NotSame(mine, info.HpValue);
    }

    [Fact]
    public void Copying_a_record_marks_only_the_fields_that_differ()
    {
        var info = new HUDInfo { Id = 4, HpRate = 0.5f, EntityName = new TitleTextData { Text = "n" } };
        info.ResetFlag();
        // The name is a separate instance with equal content, so a comparison by reference would
        // wrongly set EntityNameBit too.
        var other = new HUDInfo { Id = 4, HpRate = 0.75f, EntityName = new TitleTextData { Text = "n" } };
        info.SetData(other);
        Assert.Equal(HUDInfo.HpRateBit, info.dirtyFlag);
        Assert.Equal(0.75f, info.HpRate);
    }
}
