/*
 * Collects the sprite names the client uses and checks that SpriteAtlas paints a proper picture
 * for each, at standard and at double resolution. ClientNames gathers them by reflection, from
 * shared lists and from the embedded language tables, and both painting tests start from its
 * result. Texture work needs the graphics device, so it runs inside OffscreenScene.Run. The
 * callback returns a list of problems that is asserted empty afterwards, so one run reports all
 * the bad names and not just the first.
 */
using System.Reflection;
using Kavrintol.Client.BoardScreen;
using Kavrintol.Client.Dialogs;
using Kavrintol.Desktop.Scene;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Desktop.Tests.Scene;

/// <summary>Every sprite name the client asks for has a picture of its own in the atlas, not the neutral stand-in.</summary>
[Collection(RenderCollection.Name)]
public sealed class AtlasNamesTests
{
    /// <summary>
    /// Found through a type that lives in the client, so both the reflection and the resource
    /// reading look at that assembly.
    /// </summary>
    private static readonly Assembly Client = typeof(BoardUi).Assembly;

    /// <summary>Names built at run time from parts, and the board marks named by their node.</summary>
    private static readonly string[] Literal =
    [
        "arrow", "ImgSelectedBg", "ImgSelectedBg2", "ImgSelectedBg3", "ImgTarget", "ImgCant", "ImgLastMoveGlow",
        "menu_bg", "gate", "loading_bar", "panel", "btn",
    ];

    /// <summary>Names the client uses: its sprite constants, the dialogs' list, the effect frames, the flag signs,
    /// the seat pictures, the piece faces and the picture keys of every language table.</summary>
    public static IEnumerable<string> ClientNames()
    {
        // The set drops names that several sources share, and its ordinal order keeps the failure
        // list the same from run to run.
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var field in Client.GetTypes().SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static)))
        {
            // IsLiteral limits this to const fields, the kind GetRawConstantValue can read. A new
            // public string constant is picked up if its name ends in Sprite or SpriteName; one
            // named otherwise has to reach the list by another source.
            if (field is { IsLiteral: true } && field.FieldType == typeof(string)
                && (field.Name.EndsWith("Sprite", StringComparison.Ordinal) || field.Name.EndsWith("SpriteName", StringComparison.Ordinal)))
                names.Add((string)field.GetRawConstantValue()!);
        }
        names.UnionWith(DialogStyle.SpriteNames);
        // Frames are numbered from 1 up to FrameCount, so frame 0 is not a name, as the near
        // misses at the end confirm.
        names.UnionWith(Enumerable.Range(1, ExplosionEffect.FrameCount).Select(i => ExplosionEffect.FramePrefix + i));
        names.UnionWith(Enumerable.Range(0, 4).Select(FlagEffect.FlagSprite));
        foreach (var colour in new[] { "Red", "Yellow", "Blue", "Green", "Null", "Dead" })
            names.UnionWith(["ipad_Img" + colour, "ipad_Img" + colour + "_hd"]);
        foreach (var colour in SeatColour.Names)
            names.UnionWith(["chess_" + colour, "chess_" + colour + "_f"]);
        names.UnionWith(Literal);
        names.UnionWith(PictureKeyValues());
        return names;
    }

    /// <summary>The values of the keys that name a picture ("gameEnd_win=gameEnd_win_en") in every language table.</summary>
    private static IEnumerable<string> PictureKeyValues()
    {
        // Each language table is an embedded resource under Lang/, so a new language joins the
        // check without a change here.
        foreach (var resource in Client.GetManifestResourceNames().Where(n => n.StartsWith("Lang/", StringComparison.Ordinal)))
        {
            using var reader = new StreamReader(Client.GetManifestResourceStream(resource)!);
            while (reader.ReadLine() is { } line)
            {
                int eq = line.IndexOf('=', StringComparison.Ordinal);
                // IndexOf gives -1 for a line without "=" and 0 for one with an empty key, and
                // both are skipped. What is kept is the value after the first "=", because that is
                // the name of the picture.
                if (eq > 0 && (line.StartsWith("gameEnd_", StringComparison.Ordinal) || line.StartsWith("dialogResult_", StringComparison.Ordinal)
                    || line.StartsWith("dialogChat_txt_", StringComparison.Ordinal)))
                    yield return line[(eq + 1)..].Trim();
            }
        }
    }

    /// <summary>
    /// Guards the collecting code itself: if a source came back empty, the painting tests would
    /// still pass on the shorter list.
    /// </summary>
    [Fact]
    public void The_name_list_reaches_every_source()
    {
        var names = ClientNames().ToHashSet(StringComparer.Ordinal);
        Assert.Contains("timer_bg", names);
        Assert.Contains("page-loader_007", names);
        Assert.Contains("gameEnd_draw_hk", names);
        Assert.Contains("marker_selected", names);
    }

    [Fact]
    public void Every_client_name_is_painted_as_a_known_modest_picture()
    {
        var log = new MemoryLog();
        var names = ClientNames().ToList();
        var failures = OffscreenScene.Run(log, (device, _) =>
        {
            using var atlas = new SpriteAtlas(device, log);
            var bad = new List<string>();
            foreach (var name in names)
            {
                var entry = atlas.Get(name);
                var tex = entry.Texture;
                // The checks form a chain, so a name is reported for its first problem only. The
                // slice is the border kept at each side when a picture is stretched: on one 20
                // texels wide, a slice of 10 leaves nothing between the borders and fails, while 9
                // leaves 2.
                if (!entry.Known || !SpriteAtlas.IsKnown(name))
                    bad.Add(name + ": unknown");
                else if (tex.Width > 256 || tex.Height > 256)
                    bad.Add($"{name}: {tex.Width}x{tex.Height}");
                else if (entry.Slice * 2 >= Math.Min(tex.Width, tex.Height))
                    bad.Add($"{name}: slice {entry.Slice} leaves no middle");
                else
                {
                    var pixels = new Microsoft.Xna.Framework.Color[tex.Width * tex.Height];
                    tex.GetData(pixels);
                    // An alpha of 8 or less counts as invisible, so a texture with only faint
                    // traces is still reported as blank.
                    if (!pixels.Any(p => p.A > 8))
                        bad.Add(name + ": blank");
                }
            }
            return bad;
        });
        Assert.Empty(failures);
    }

    [Fact]
    public void The_high_definition_set_paints_the_same_pictures_on_a_grid_twice_as_fine()
    {
        var log = new MemoryLog();
        var names = ClientNames().Append("dialog_dim").ToList();
        var failures = OffscreenScene.Run(log, (device, _) =>
        {
            using var sd = new SpriteAtlas(device, log, 1);
            using var hd = new SpriteAtlas(device, log, 2);
            var bad = new List<string>();
            foreach (var name in names)
            {
                var (small, fine) = (sd.Get(name), hd.Get(name));
                var (s, h) = (small.Texture, fine.Texture);
                if (name == "dialog_dim")
                {
                    // A flat colour is filled by hand and keeps its size.
                    if (h.Width != s.Width || fine.Slice != small.Slice)
                        bad.Add($"{name}: {h.Width} texels, slice {fine.Slice}");
                    continue;
                }
                // Width, height and slice must all double exactly. A mismatch skips the comparison
                // below, whose indexes hold only for a picture twice as large.
                if ((h.Width, h.Height, fine.Slice) != (2 * s.Width, 2 * s.Height, 2 * small.Slice))
                {
                    bad.Add($"{name}: {s.Width}x{s.Height} slice {small.Slice} became {h.Width}x{h.Height} slice {fine.Slice}");
                    continue;
                }
                var a = new Microsoft.Xna.Framework.Color[s.Width * s.Height];
                var b = new Microsoft.Xna.Framework.Color[h.Width * h.Height];
                s.GetData(a);
                h.GetData(b);
                double diff = 0;
                for (int y = 0; y < s.Height; y++)
                {
                    for (int x = 0; x < s.Width; x++)
                    {
                        // Each standard texel corresponds to a block of 2 by 2 fine ones, and this
                        // is the block's top left. With a fine width of 20, the texel x = 3, y = 1
                        // gives 46, so the block is 46, 47, 66 and 67.
                        int i = 2 * y * h.Width + 2 * x;
                        float mean = (b[i].A + b[i + 1].A + b[i + h.Width].A + b[i + h.Width + 1].A) / 4f;
                        // Only alpha is compared, so this checks the shape of the picture and not
                        // its colours.
                        diff += Math.Abs(mean - a[y * s.Width + x].A);
                    }
                }
                // Finer edges shift the alpha a little, so an average difference of up to 6 is
                // accepted. A different shape would go beyond that.
                if (diff / a.Length > 6)
                    bad.Add($"{name}: differs from the standard picture by {diff / a.Length:F1} of 255 on average");
            }
            return bad;
        });
        Assert.Empty(failures);
    }

    /// <summary>
    /// These names sit just outside the accepted ones: numbers outside the range, bare prefixes,
    /// unknown colours and a lone suffix. IsKnown therefore has to test the whole name, not just
    /// how it begins.
    /// </summary>
    [Theory]
    [InlineData("explode_0")]
    [InlineData("explode_10")]
    [InlineData("explode_x")]
    [InlineData("page-loader_008")]
    [InlineData("page-loader_")]
    [InlineData("gameEnd_tie_en")]
    [InlineData("dialogResult_")]
    [InlineData("ipad_img_show_flag_purple")]
    [InlineData("ipad_ImgPurple_hd")]
    [InlineData("_hd")]
    [InlineData("")]
    public void Near_misses_stay_unknown(string name) => Assert.False(SpriteAtlas.IsKnown(name));
}
