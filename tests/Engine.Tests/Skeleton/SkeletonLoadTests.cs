/*
 * Feeds small skeleton documents and atlas files to SkeletonJson.Read and SkeletonAtlas.Decode and
 * checks that bad input ends in an InvalidDataException whose message tells the cause. Doc joins
 * JSON fragments that are valid together, and the rows of Faults swap in broken ones for the
 * theory to load. The atlas test encodes tiny pages and parts, then decodes them both damaged and
 * whole. The last test takes the success path instead: read, pose, update the world transforms,
 * build the mesh and compare vertex positions.
 */
using System.Text;
using VyxShell.Engine.Skeleton;
using Xunit;

namespace VyxShell.Engine.Tests.Skeleton;

public class SkeletonLoadTests
{
    /// <summary>
    /// The three defaults lean on each other: slot s needs the bone arm from here, and its
    /// attachment pa needs an entry in Skins. A row that renames one must keep the others in step,
    /// or another check may fail first.
    /// </summary>
    private const string Bones = """[ { "name": "root" }, { "name": "arm", "parent": "root" } ]""";
    private const string Slots = """[ { "name": "s", "bone": "arm", "attachment": "pa" } ]""";
    /// <summary>
    /// The empty object is enough, because the part name falls back to the key: pa finds the atlas
    /// part of the same name.
    /// </summary>
    private const string Skins = """{ "default": { "s": { "pa": {} } } }""";

    /// <summary>
    /// With two dollar signs, single braces are literal JSON and only doubled ones are filled in.
    /// </summary>
    private static string Doc(string bones = Bones, string slots = Slots, string skins = Skins, string anims = "{}") => $$"""
        { "skeleton": { "atlas": "test.atlas" }, "bones": {{bones}}, "slots": {{slots}}, "skins": {{skins}},
          "events": { "hit": {} }, "animations": {{anims}} }
        """;

    /// <summary>
    /// Each row holds a label, a document and a piece of the expected message. Some rows rely on
    /// the order of checks: with two bones named root, slot s still points at an absent arm, yet
    /// the duplicate must be reported first; likewise slot t before the missing attachment pa. 1e39
    /// fits a double but passes the float limit of about 3.4e38, while 1e400 is beyond both. In the
    /// weighted row the first vertex reads as one influence: bone 9, x 0, y 0, weight 1.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "missing parent", Doc(bones: """[ { "name": "root" }, { "name": "arm", "parent": "body" } ]"""), "parent 'body' does not exist" },
        { "cycle", Doc(bones: """[ { "name": "root" }, { "name": "arm", "parent": "hand" }, { "name": "hand", "parent": "arm" } ]"""), "cycle" },
        { "duplicate bone", Doc(bones: """[ { "name": "root" }, { "name": "root" } ]"""), "exists already" },
        { "no bones", Doc(bones: "[]"), "at least one bone" },
        { "slot on unknown bone", Doc(slots: """[ { "name": "s", "bone": "leg" } ]"""), "bone 'leg' does not exist" },
        { "skin of unknown slot", Doc(skins: """{ "default": { "t": { "pa": {} } } }"""), "slot 't' does not exist" },
        { "setup attachment in no skin", Doc(slots: """[ { "name": "s", "bone": "arm", "attachment": "nope" } ]"""), "'nope' is in no skin" },
        { "unknown part", Doc(skins: """{ "default": { "s": { "pa": { "part": "px" } } } }"""), "part 'px' is in none of the atlases" },
        { "infinite value", Doc(bones: """[ { "name": "root", "x": 1e400 } ]""", slots: "[]", skins: "{}"), "not a finite number" },
        { "float overflow", Doc(bones: """[ { "name": "root", "rotation": 1e39 } ]""", slots: "[]", skins: "{}"), "not a finite number" },
        { "string for a number", Doc(bones: """[ { "name": "root", "x": "NaN" } ]""", slots: "[]", skins: "{}"), "is not a number" },
        { "keys out of order", Doc(anims: """{ "a": { "bones": { "arm": { "rotate": [ { "time": 1 }, { "time": 0.5 } ] } } } }"""), "out of order" },
        { "negative key time", Doc(anims: """{ "a": { "bones": { "arm": { "rotate": [ { "time": -1 } ] } } } }"""), "negative time" },
        { "timeline of unknown bone", Doc(anims: """{ "a": { "bones": { "leg": { "rotate": [ { "time": 0 } ] } } } }"""), "bone 'leg' does not exist" },
        { "attachment key not in a skin", Doc(anims: """{ "a": { "slots": { "s": { "attachment": [ { "time": 0, "name": "zz" } ] } } } }"""), "'zz' of slot 's' is in no skin" },
        { "undeclared event", Doc(anims: """{ "a": { "events": [ { "time": 0, "name": "boom" } ] } }"""), "not declared" },
        { "partial draw order", Doc(slots: """[ { "name": "s", "bone": "arm" }, { "name": "t", "bone": "arm" } ]""",
            anims: """{ "a": { "drawOrder": [ { "time": 0, "order": ["s"] } ] } }"""), "every slot once" },
        { "bezier x outside 0..1", Doc(anims: """{ "a": { "bones": { "arm": { "rotate": [ { "time": 0, "curve": [2, 0, 0.5, 1] }, { "time": 1 } ] } } } }"""), "0..1" },
        { "unknown curve", Doc(anims: """{ "a": { "bones": { "arm": { "rotate": [ { "time": 0, "curve": "wobble" } ] } } } }"""), "curve 'wobble'" },
        { "mesh index out of range", Doc(skins: """{ "default": { "s": { "pa": { "type": "mesh", "uvs": [0,0, 1,0, 1,1], "triangles": [0, 1, 3], "vertices": [0,0, 1,0, 1,1] } } } }"""), "not a vertex" },
        { "weighted vertex on unknown bone", Doc(skins: """{ "default": { "s": { "pa": { "type": "mesh", "weighted": true, "uvs": [0,0, 1,0, 1,1], "triangles": [0, 1, 2], "vertices": [1, 9, 0, 0, 1, 1, 0, 1, 0, 1, 1, 0, 1, 1, 1] } } } }"""), "bone 9" },
        { "not json", "{ bones: ", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Bad_sources_fail_at_load_with_a_clear_message(string name, string json, string message)
    {
        // The atlas holds only pa and is returned for whatever path is asked, so the row with part
        // px fails on the part and not on the atlas.
        var atlas = SkeletonFixtures.Atlas(["pa"]);
        // Assert.Throws accepts this exact type only, so a parser's own exception for broken JSON
        // has to be turned into InvalidDataException.
        var e = Assert.Throws<InvalidDataException>(() => SkeletonJson.Read(Encoding.UTF8.GetBytes(json), "hero.skel", _ => atlas));
        // The message must open with the source name given to Read, so a user can tell which file
        // is bad; the row label is shown only on failure.
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal) && e.Message.StartsWith("hero.skel", StringComparison.Ordinal), $"{name}: {e.Message}");
    }

    [Fact]
    public void Missing_atlas_is_reported_by_path()
    {
        // The document itself is valid, so the null from the lookup is the one thing that can
        // fail.
        var e = Assert.Throws<InvalidDataException>(() => SkeletonJson.Read(Encoding.UTF8.GetBytes(Doc()), "hero.skel", _ => null));
        Assert.Contains("atlas 'test.atlas' is not in any open bundle", e.Message);
    }

    [Fact]
    public void Atlas_refuses_parts_outside_their_page_and_damaged_files()
    {
        var tex = new Texture2D(16, 16);
        byte[] png = tex.EncodeToPng();
        var page = new SkeletonAtlas.PageSource("p", png, 16, 16);
        // 8 + 9 = 17 exceeds the page width of 16, while 8 + 4 = 12 fits the height, so only the
        // horizontal bound is broken. Encode has to write such a part without complaint, since the
        // error is expected from Decode.
        var outside = SkeletonAtlas.Encode([page], [new SkeletonAtlas.PartSource("a", 0, 8, 8, 9, 4)]);
        Assert.Contains("lies outside", Assert.Throws<InvalidDataException>(() => SkeletonAtlas.Decode(outside, "x.atlas")).Message);
        // Page indices start at 0, so with a single page index 1 is already out of range.
        var wrongPage = SkeletonAtlas.Encode([page], [new SkeletonAtlas.PartSource("a", 1, 0, 0, 4, 4)]);
        Assert.Contains("page 1", Assert.Throws<InvalidDataException>(() => SkeletonAtlas.Decode(wrongPage, "x.atlas")).Message);
        var good = SkeletonAtlas.Encode([page], [new SkeletonAtlas.PartSource("a", 0, 0, 0, 16, 16)]);
        Assert.Throws<InvalidDataException>(() => SkeletonAtlas.Decode(good.AsSpan(0, good.Length - 10), "x.atlas"));
        Assert.Throws<InvalidDataException>(() => SkeletonAtlas.Decode("VYXATL1\0\xff\xff\xff\x7f"u8, "x.atlas"));
        // The copied page claims a width of 32 over a PNG that is 16 wide, so Decode has to
        // compare the stated size with the image.
        var lying = SkeletonAtlas.Encode([page with { Width = 32 }], []);
        Assert.Contains("header says", Assert.Throws<InvalidDataException>(() => SkeletonAtlas.Decode(lying, "x.atlas")).Message);
        // The same bytes that failed when cut short now load whole, which shows that the missing
        // 10 bytes caused that failure. The part covers its full page, hence a box from 0 to 1
        // both ways.
        var atlas = SkeletonAtlas.Decode(good, "x.atlas");
        var part = atlas.FindPart("a")!;
        Assert.Equal((0f, 0f, 1f, 1f), (part.U0, part.V0, part.U1, part.V1));
    }

    [Fact]
    public void Weighted_mesh_blends_its_bones()
    {
        // A weighted vertex is a count followed by bone index, x, y and weight for each influence.
        // The list reads as vertex 0 on root alone, vertex 1 with two influences of 0.5 each on
        // root and arm, and vertex 2 on arm alone.
        var json = Doc(bones: """[ { "name": "root" }, { "name": "arm", "parent": "root", "x": 10 } ]""",
            skins: """{ "default": { "s": { "pa": { "type": "mesh", "weighted": true, "uvs": [0,0, 1,0, 0.5,1], "triangles": [0, 1, 2], "vertices": [1, 0, 0, 0, 1,   2, 0, 4, 0, 0.5, 1, 4, 0, 0.5,   1, 1, 0, 2, 1] } } } }""");
        var data = SkeletonJson.Read(Encoding.UTF8.GetBytes(json), "hero.skel", _ => SkeletonFixtures.Atlas(["pa"]));
        var pose = new SkeletonPose(data);
        pose.FindBone("arm")!.Rotation = 90;
        // Rotation is set on the bone itself, so this call must come before Build for the turn to
        // reach the vertices.
        pose.UpdateWorldTransform();
        var mesh = new SkeletonMesh();
        // Vertex 0 stays at (0, 0) although slot s hangs on arm at x = 10: weighted vertices
        // follow their own bones, not the bone of the slot.
        mesh.Build(pose, Color.White);
        // vertex 1: half of root space (4, 0) plus half of arm space (4, 0), which the turned arm puts at (10, 4);
        // vertex 2: arm space (0, 2) lands at (8, 0)
        Assert.Equal(new System.Numerics.Vector2(0, 0), mesh.Positions[0]);
        // 0.5 * 4 + 0.5 * 10 = 7, and for y 0.5 * 0 + 0.5 * 4 = 2. Rounding to three decimals
        // absorbs the float error of the 90 degree turn.
        Assert.Equal(7, mesh.Positions[1].X, 3);
        Assert.Equal(2, mesh.Positions[1].Y, 3);
        Assert.Equal(8, mesh.Positions[2].X, 3);
        Assert.Equal(0, mesh.Positions[2].Y, 3);
    }
}
