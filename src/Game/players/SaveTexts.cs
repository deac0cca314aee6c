using System.Globalization;
using System.Numerics;
using System.Text;

namespace Rivoreva.Game;

/// <summary>
/// The text forms of a saved state: position, attachment list, the whole record as one transfer
/// text, and the placed-object lists of a level. Writers use the invariant culture and the
/// shortest text that reads back to the same float; readers never throw: a damaged text gives
/// defaults (an unreadable number is 0) or is rejected as a whole where the format says so.
/// </summary>
public static class SaveTexts
{
    public const char ListSeparator = ',';
    public const char ObjectSeparator = '|';
    public const char TransferSeparator = '^';
    /// <summary>Fields of a transfer text; more are ignored, fewer reject it.</summary>
    public const int TransferFields = 11;

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>The shortest invariant text that reads back to exactly <paramref name="f"/>; never holds "," or "|".</summary>
    public static string FloatText(float f) => f.ToString("R", Invariant);

    public static void AppendFloat(StringBuilder sb, float f)
    {
        Span<char> buffer = stackalloc char[32];
        if (f.TryFormat(buffer, out int n, "R", Invariant)) sb.Append(buffer[..n]);
        else sb.Append(FloatText(f));
    }

    public static string IntText(int i) => i.ToString(Invariant);

    /// <summary>A float in invariant text; anything else, and a value that is not finite, is 0.</summary>
    public static float ParseFloat(ReadOnlySpan<char> text)
        => float.TryParse(text, NumberStyles.Float, Invariant, out float f) && float.IsFinite(f) ? f : 0f;

    /// <summary>A decimal integer; anything else (also out of range) is 0.</summary>
    public static int ParseInt(ReadOnlySpan<char> text)
        => int.TryParse(text, NumberStyles.Integer, Invariant, out int i) ? i : 0;

    /// <summary>True and the number when <paramref name="text"/> is a decimal integer.</summary>
    public static bool TryParseInt(ReadOnlySpan<char> text, out int value)
        => int.TryParse(text, NumberStyles.Integer, Invariant, out value);

    // ---- position ----

    /// <summary>x + "," + y + "," + z.</summary>
    public static string PositionText(Vector3 p) => FloatText(p.X) + "," + FloatText(p.Y) + "," + FloatText(p.Z);

    /// <summary>
    /// A position from its text: with at least three ","-separated parts, the first three (each 0
    /// when it does not read); with fewer, false and the spawn position stays.
    /// </summary>
    public static bool TryParsePosition(string? text, out Vector3 position)
    {
        position = default;
        if (string.IsNullOrEmpty(text)) return false;
        var span = text.AsSpan();
        Span<Range> parts = stackalloc Range[4];
        if (span.Split(parts, ListSeparator) < 3) return false;
        position = new Vector3(ParseFloat(span[parts[0]]), ParseFloat(span[parts[1]]), ParseFloat(span[parts[2]]));
        return true;
    }

    // ---- attachment list ----

    /// <summary>Each index followed by ",".</summary>
    public static string AttachmentText(IEnumerable<int> indices)
    {
        var sb = new StringBuilder();
        foreach (int i in indices) sb.Append(i.ToString(Invariant)).Append(ListSeparator);
        return sb.ToString();
    }

    /// <summary>
    /// The elements of an attachment text, at most <paramref name="points"/> of them (one per
    /// attachment point): the item index, or null for an element that is empty or not a number,
    /// which leaves that point as it is.
    /// </summary>
    public static int?[] ParseAttachmentText(string? text, int points)
    {
        if (string.IsNullOrEmpty(text) || points <= 0) return [];
        var elements = text.Split(ListSeparator);
        var result = new int?[Math.Min(points, elements.Length)];
        for (int i = 0; i < result.Length; i++)
            result[i] = elements[i].Length > 0 && TryParseInt(elements[i], out int n) ? n : null;
        return result;
    }

    // ---- transfer text ----

    /// <summary>The eleven fields joined by "^": UID, name, items, equipment, held slot, position, level, food, water, health, character key.</summary>
    public static string TransferText(PlayerSaveData d)
    {
        var sb = new StringBuilder(256);
        sb.Append(d.UID).Append(TransferSeparator)
          .Append(d.PlayerName).Append(TransferSeparator)
          .Append(d.ItemData).Append(TransferSeparator)
          .Append(d.EquipData).Append(TransferSeparator)
          .Append(d.FPSItemIndex.ToString(Invariant)).Append(TransferSeparator)
          .Append(d.Position).Append(TransferSeparator)
          .Append(d.LevelName).Append(TransferSeparator)
          .Append(d.Food.ToString(Invariant)).Append(TransferSeparator)
          .Append(d.Water.ToString(Invariant)).Append(TransferSeparator)
          .Append(d.Health.ToString(Invariant)).Append(TransferSeparator)
          .Append(d.CharacterKey);
        return sb.ToString();
    }

    /// <summary>
    /// A record from a transfer text: fewer than eleven fields reject it (false); more use the
    /// first eleven; an unreadable number is 0.
    /// </summary>
    public static bool TryParseTransfer(string? text, out PlayerSaveData data)
    {
        data = PlayerSaveData.Empty;
        if (string.IsNullOrEmpty(text)) return false;
        var f = text.Split(TransferSeparator);
        if (f.Length < TransferFields) return false;
        data = new PlayerSaveData
        {
            UID = f[0],
            PlayerName = f[1],
            ItemData = f[2],
            EquipData = f[3],
            FPSItemIndex = ParseInt(f[4]),
            Position = f[5],
            LevelName = f[6],
            Food = ParseInt(f[7]),
            Water = ParseInt(f[8]),
            Health = ParseInt(f[9]),
            CharacterKey = f[10],
        };
        return true;
    }

    // ---- placed objects of a level ----

    /// <summary>One placed object as the scene save stores it.</summary>
    public readonly record struct PlacedObject(string ItemID, string ItemUID, Vector3 Position, Quaternion Rotation);

    /// <summary>The four lists of a level's placed objects: ids, uids, positions, rotations.</summary>
    public static (string Ids, string Uids, string Positions, string Rotations) PlacedObjectTexts(IEnumerable<PlacedObject> objects)
    {
        var ids = new StringBuilder();
        var uids = new StringBuilder();
        var positions = new StringBuilder();
        var rotations = new StringBuilder();
        foreach (var o in objects)
        {
            ids.Append(o.ItemID).Append(ListSeparator);
            uids.Append(o.ItemUID).Append(ListSeparator);
            AppendFloat(positions, o.Position.X); positions.Append(ListSeparator);
            AppendFloat(positions, o.Position.Y); positions.Append(ListSeparator);
            AppendFloat(positions, o.Position.Z); positions.Append(ObjectSeparator);
            AppendFloat(rotations, o.Rotation.X); rotations.Append(ListSeparator);
            AppendFloat(rotations, o.Rotation.Y); rotations.Append(ListSeparator);
            AppendFloat(rotations, o.Rotation.Z); rotations.Append(ListSeparator);
            AppendFloat(rotations, o.Rotation.W); rotations.Append(ObjectSeparator);
        }
        return (ids.ToString(), uids.ToString(), positions.ToString(), rotations.ToString());
    }

    /// <summary>
    /// The placed objects of a level from its four lists: one per non-empty id; a missing or short
    /// position is (0, 0, 0), a missing, short or zero rotation the identity, a missing uid "".
    /// </summary>
    public static List<PlacedObject> ParsePlacedObjects(string? ids, string? uids, string? positions, string? rotations)
    {
        var result = new List<PlacedObject>();
        if (string.IsNullOrEmpty(ids)) return result;
        var idList = ids.Split(ListSeparator);
        var uidList = (uids ?? "").Split(ListSeparator);
        var posList = (positions ?? "").Split(ObjectSeparator);
        var rotList = (rotations ?? "").Split(ObjectSeparator);
        for (int i = 0; i < idList.Length; i++)
        {
            if (idList[i].Length == 0) continue;
            var position = Vector3.Zero;
            if (i < posList.Length)
            {
                var p = posList[i].Split(ListSeparator);
                if (p.Length >= 3) position = new Vector3(ParseFloat(p[0]), ParseFloat(p[1]), ParseFloat(p[2]));
            }
            // A missing or degenerate rotation stands the object upright: a zero quaternion is no rotation at all.
            var rotation = Quaternion.Identity;
            if (i < rotList.Length)
            {
                var r = rotList[i].Split(ListSeparator);
                if (r.Length >= 4)
                {
                    var q = new Quaternion(ParseFloat(r[0]), ParseFloat(r[1]), ParseFloat(r[2]), ParseFloat(r[3]));
                    float length = q.Length();
                    if (length > 1e-6f && float.IsFinite(length)) rotation = Quaternion.Normalize(q);
                }
            }
            result.Add(new PlacedObject(idList[i], i < uidList.Length ? uidList[i] : "", position, rotation));
        }
        return result;
    }
}
