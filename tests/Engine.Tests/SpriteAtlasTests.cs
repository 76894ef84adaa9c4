/*
 * Checks sprite atlases from packing to their use by an Image. AtlasPacker.Pack turns a
 * description into bytes and AssetDecoder.Decode turns those into a SpriteAtlas, whose sprites,
 * pixels and refusals the first tests examine. The last two cover SpriteAtlasManager, which asks
 * the atlasRequested handlers for an atlas by name and keeps requests waiting until the bind
 * callback delivers it.
 */
using System.Text;
using Engine.Assets;
using Engine.UI;
using Tessel.Tools.ContentBuilder;

namespace Engine.Tests;

public sealed class SpriteAtlasTests : EngineTest
{
    private static AtlasDescription Description() => new()
    {
        Sprites =
        {
            ["bar"] = new SpriteDescription { Size = [40, 8], Color = [0f, 1f, 0f, 1f], Shape = "bar" },
            ["dot"] = new SpriteDescription { Size = [12, 12], Color = [1f, 0f, 0f, 1f], Shape = "round" },
            ["box"] = new SpriteDescription { Size = [20, 30], Color = [0f, 0f, 1f, 1f], Pivot = [0f, 1f] },
        },
    };

    private static SpriteAtlas Atlas(string name = "Common") => (SpriteAtlas)AssetDecoder.Decode(AssetKind.Atlas, name + ".atlas", AtlasPacker.Pack(name, Description()));

    [Fact]
    public void Packed_sprites_are_found_by_name_with_their_pixels_and_each_lookup_makes_a_new_sprite()
    {
        var atlas = Atlas();

        Assert.Equal("Common", atlas.Name);
        Assert.Equal(3, atlas.SpriteCount);
        var box = atlas.GetSprite("box")!;
        Assert.Equal((20f, 30f), (box.Rect.Width, box.Rect.Height));
        Assert.Equal(new System.Numerics.Vector2(0f, 1f), box.Pivot);
        Assert.Same(atlas.Texture, box.Texture);
        // Each lookup makes a new sprite, yet all of them share the texture of the atlas.
        Assert.NotSame(box, atlas.GetSprite("box"));
        Assert.Null(atlas.GetSprite("missing"));

        // The sprite's rectangle (from the lower left) covers its own colour in the picture (rows from the top).
        var dot = atlas.GetSprite("dot")!;
        var image = atlas.Texture.Image!;
        // The centre is sampled because a round shape need not fill the corners of its rectangle.
        var cx = (int)(dot.Rect.X + dot.Rect.Width / 2);
        // Turns a height counted from the bottom into a row counted from the top: in a picture 64
        // high, height 6 is row 57.
        var cy = image.Height - 1 - (int)(dot.Rect.Y + dot.Rect.Height / 2);
        // Each pixel takes four bytes, and the rows follow each other without gaps.
        var at = (cy * image.Width + cx) * 4;
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, image.Rgba[at..(at + 4)]);
    }

    [Fact]
    public void Packing_is_repeatable_and_keeps_the_sprites_apart()
    {
        var a = AtlasPacker.Pack("Common", Description());
        // The description is built anew for each call, so equal bytes show that the result depends
        // on its content and not on the instance.
        Assert.Equal(a, AtlasPacker.Pack("Common", Description()));
        var atlas = Atlas();
        var rects = atlas.SpriteNames.Select(n => atlas.GetSprite(n)!.Rect).ToList();
        foreach (var r in rects)
        {
            // Two rectangles overlap when each starts before the other ends on both axes. Touching
            // edges are allowed: one ending at 40 and one starting at 40 do not overlap.
            foreach (var o in rects.Where(o => o != r))
                Assert.False(r.X < o.XMax && o.X < r.XMax && r.Y < o.YMax && o.Y < r.YMax, $"{r} overlaps {o}");
        }
    }

    /// <summary>
    /// The second text must appear in the error message. Rows with TEXTURE get a real picture in
    /// its place, so they pass the texture check and fail on their sprites.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "[]", "JSON object" },
        { """{"name":"A","sprites":[]}""", "texture" },
        { """{"name":"A","texture":"not base64!","sprites":[]}""", "texture" },
        { """{"name":"A","texture":"TEXTURE","sprites":[{"name":"x","rect":[0,0,999,4]}]}""", "does not lie inside" },
        { """{"name":"A","texture":"TEXTURE","sprites":[{"name":"x","rect":[0,0,4]}]}""", "4 numbers" },
        { """{"name":"A","texture":"TEXTURE","sprites":[{"name":"x","rect":[0,0,1,1]},{"name":"x","rect":[0,0,1,1]}]}""", "twice" },
        { """{"name":"A","texture":"TEXTURE","sprites":[{"rect":[0,0,1,1]}]}""", "name" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_atlas_description_is_refused_with_its_reason(string json, string reason)
    {
        // The picture is 8 by 8 at four bytes a pixel, hence 256 bytes; a rectangle 999 wide
        // cannot fit in it.
        var png = Convert.ToBase64String(Engine.Imaging.PngEncoder.Encode(new Engine.Imaging.DecodedImage(8, 8, new byte[256])));
        // Replace is case-sensitive, so the lower-case "texture" key stays as it is.
        var bytes = Encoding.UTF8.GetBytes(json.Replace("TEXTURE", png));
        var e = Assert.Throws<InvalidDataException>(() => AssetDecoder.Decode(AssetKind.Atlas, "A.atlas", bytes));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void An_image_bound_by_atlas_name_gets_its_sprite_once_the_atlas_is_bound_and_later_ones_at_once()
    {
        var asked = new List<string>();
        Action<SpriteAtlas>? answer = null;
        // The handler only keeps the callback, which lets the test decide when the atlas arrives.
        SpriteAtlasManager.atlasRequested += (name, bind) =>
        {
            asked.Add(name);
            answer = bind;
        };

        Image Make()
        {
            var holder = new SceneObject("icon", typeof(RectTransform));
            // Kept inactive while the names are set, so that the image has both of them when it
            // becomes active.
            holder.SetActive(false);
            var image = holder.AddComponent<Image>();
            image.AtlasName = "Common";
            image.SpriteName = "dot";
            holder.SetActive(true);
            return image;
        }

        var first = Make();
        var second = Make();
        Assert.Null(first.Sprite);
        // Two images wait for the same atlas, but the handler is asked once.
        Assert.Equal(["Common"], asked);

        // One answer serves both waiting images, and the image made after it finds the atlas
        // already bound.
        answer!(Atlas());
        var third = Make();

        Assert.Equal("dot", first.Sprite!.Name);
        Assert.Equal("dot", second.Sprite!.Name);
        Assert.Equal("dot", third.Sprite!.Name);
        Assert.Equal(["Common"], asked);
        Assert.Equal(0, SpriteAtlasManager.WaitingCount);
    }

    [Fact]
    public void A_request_made_before_anyone_listens_is_asked_of_the_first_handler()
    {
        SpriteAtlas? got = null;
        // Nobody listens yet, so the request has to be kept and not dropped.
        SpriteAtlasManager.RequestAtlas("Common", a => got = a);
        // Adding the handler is what triggers the kept request. The handler binds at once, so got
        // is set before the next line.
        SpriteAtlasManager.atlasRequested += (name, bind) => bind(Atlas(name));
        Assert.Equal("Common", got!.Name);
    }
}
