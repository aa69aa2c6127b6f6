/*
 * Holds the records a layout pass fills and the later mesh, click and placement steps read. While
 * a line is open, Layout adds glyph, wire, slot and link records to its LineData with x counted
 * from the line's start, and the line's height grows to fit them. Once the lines are aligned,
 * OnFinish moves all of them into the control's local units. LineData draws its quads from the
 * owner's pool and reads wire glyph metrics through it.
 */
using System.Numerics;
using VyxShell.Engine;

namespace Framework.UI;

public sealed partial class VyxRichText
{
    public enum CharType
    {
        Normal = 0,
        UnderWire = 1,
        DeleteWire = 2,
    }

    /// <summary>
    /// Its numbers are one below the matching ones of CharType, so AddWireData maps between the two
    /// by name.
    /// </summary>
    public enum WireType
    {
        UnderWire = 0,
        DeleteWire = 1,
    }

    /// <summary>One quad of the mesh: vertices top left, top right, bottom right, bottom left.</summary>
    public sealed class CharData
    {
        public CharType cType = CharType.Normal;
        public readonly UIVertex[] vertices = new UIVertex[4];
    }

    /// <summary>An inline emote or image slot; after the line is placed, (x, y) is the slot's centre.</summary>
    public sealed class AssetData
    {
        public string assetPath = "";
        public int aType;
        public object? obj;
        public float x, y, width, height;

        /// <summary>The loaded wrap whose use the control holds (images); released with the entry.</summary>
        internal Resource.AssetWrap? wrap;
    }

    public sealed class WireData
    {
        public WireType wireType = WireType.UnderWire;
        public float beginX, endX;
        public Color32 uColor = new(0, 0, 255, 255);
    }

    public sealed class LinkData
    {
        public RectF rect;
        public string arg = "";
    }

    /// <summary>One laid-out line: its glyph and wire quads, asset slots and link rectangles.</summary>
    public sealed class LineData
    {
        public float x, y, z, width, height, charMaxHeight, charMinY, charMaxY;
        /// <summary>
        /// Without an owner, AddCharData makes its own quads and AddWireData adds nothing, since
        /// the glyph metrics come from the owner.
        /// </summary>
        public VyxRichText? owner;
        public readonly List<CharData> charDatas = new();
        public readonly List<AssetData> assetDatas = new();
        public readonly List<LinkData> linkDatas = new();

        public LineData()
        {
        }

        public LineData(VyxRichText owner, float height)
        {
            this.owner = owner;
            this.height = height;
        }

        /// <summary>
        /// Stands in for construction when a pooled line is reused: the lists still hold the
        /// previous pass's records, which may already be handed out elsewhere.
        /// </summary>
        internal void Reset(VyxRichText owner, float height)
        {
            x = y = z = width = charMaxHeight = charMinY = charMaxY = 0;
            this.height = height;
            this.owner = owner;
            charDatas.Clear();
            assetDatas.Clear();
            linkDatas.Clear();
        }

        public void AddCharData(char cstr, in CharacterInfo ci, float charBeginX, float charEndX, Color32 topColor, Color32 bottomColor)
        {
            charMinY = MathF.Min(charMinY, ci.MinY);
            charMaxY = MathF.Max(charMaxY, ci.MaxY);
            charMaxHeight = MathF.Max(charMaxHeight, charMaxY - charMinY);
            height = MathF.Max(height, charMaxHeight);
            if (cstr == '\n') return;
            var cd = owner?.TakeChar() ?? new CharData();
            cd.cType = CharType.Normal;
            var v = cd.vertices;
            v[0] = Vertex(charBeginX, ci.MaxY, topColor, ci.UvTopLeft);
            v[1] = Vertex(charEndX, ci.MaxY, topColor, ci.UvTopRight);
            v[2] = Vertex(charEndX, ci.MinY, bottomColor, ci.UvBottomRight);
            v[3] = Vertex(charBeginX, ci.MinY, bottomColor, ci.UvBottomLeft);
            charDatas.Add(cd);
        }

        public bool AddWireData(WireData? wireData)
        {
            if (wireData is null || wireData.beginX > wireData.endX || owner is null) return false;
            owner.Glyph('_', out var under);
            owner.Glyph('\u2587', out var bar);
            float thick = under.MaxY - under.MinY;
            // A quarter is cut from each side so the quad samples the inside of the block: u from
            // 0.4 to 0.8 becomes 0.5 to 0.7.
            float du = (bar.UvTopRight.X - bar.UvTopLeft.X) / 4, dv = (bar.UvTopLeft.Y - bar.UvBottomLeft.Y) / 4;
            var cd = owner.TakeChar();
            cd.cType = wireData.wireType == WireType.DeleteWire ? CharType.DeleteWire : CharType.UnderWire;
            var c = wireData.uColor;
            var v = cd.vertices;
            v[0] = Vertex(wireData.beginX, thick, c, new Vector2(bar.UvTopLeft.X + du, bar.UvTopLeft.Y - dv));
            v[1] = Vertex(wireData.endX, thick, c, new Vector2(bar.UvTopRight.X - du, bar.UvTopRight.Y - dv));
            v[2] = Vertex(wireData.endX, 0, c, new Vector2(bar.UvBottomRight.X - du, bar.UvBottomRight.Y + dv));
            v[3] = Vertex(wireData.beginX, 0, c, new Vector2(bar.UvBottomLeft.X + du, bar.UvBottomLeft.Y + dv));
            charDatas.Add(cd);
            return true;
        }

        public void AddAssetData(AssetData? assetData, float emoteX)
        {
            if (assetData is null) return;
            assetData.x = emoteX;
            height = MathF.Max(height, assetData.height);
            assetDatas.Add(assetData);
        }

        public void AddLinkData(LinkData? linkData, float endX)
        {
            if (linkData is null) return;
            linkData.rect = RectF.MinMax(linkData.rect.XMin, linkData.rect.YMin, endX, linkData.rect.YMax);
            linkDatas.Add(linkData);
        }

        /// <summary>
        /// Shifts everything in place, so it must run just once per pass, after x, y and height are
        /// final; a second call would move the quads again.
        /// </summary>
        public void OnFinish()
        {
            float bottom = y - height;
            foreach (var cd in charDatas)
            {
                // Glyphs sit on a baseline raised by the deepest descent: with y 50, height 20 and
                // charMinY -4, the bottom is 30, the baseline 34, and the lowest glyph edge lands
                // on 30. A delete wire crosses at half the glyph height.
                float dy = cd.cType switch
                {
                    CharType.UnderWire => bottom,
                    CharType.DeleteWire => bottom + charMaxHeight / 2,
                    _ => bottom + MathF.Abs(charMinY),
                };
                var v = cd.vertices;
                for (int i = 0; i < 4; i++)
                {
                    v[i].Position.X += x;
                    v[i].Position.Y += dy;
                }
            }
            foreach (var a in assetDatas)
            {
                // With the line at x 10 and a slot 20 wide at 30, the centre is 10 + 30 + 20 / 2 =
                // 50.
                a.x = x + a.x + a.width / 2;
                a.y = bottom + a.height / 2;
            }
            foreach (var l in linkDatas)
                l.rect = RectF.MinMax(l.rect.XMin + x, bottom, l.rect.XMax + x, bottom + charMaxHeight);
        }

        private UIVertex Vertex(float vx, float vy, Color32 color, Vector2 uv) => new(new Vector3(vx, vy, z), color, uv);
    }
}
