/*
 * Turns one sound saved-game text into a damaged one that the same random draws make again. Mutate
 * parses the text, picks one to three steps with the caller's Random, applies them to a single
 * JsonNode tree, writes the tree out and may then damage that text as well. The operations stand
 * in two tables, TreeOps and TextOps, and each hands back a short note for the description. Steps
 * build on each other, so an operation has to cope with a tree that an earlier one has already
 * bent. Nothing is kept between calls, so the number and order of draws decide the result.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Upshot.Game.Tests.Battle;

/// <summary>
/// Damages a real saved-game document in the ways a hand edit, a broken disk or another
/// version of the game could: members dropped, doubled, swapped or retyped, cells off the board
/// or doubled, numbers that are no power of two or out of every range, nesting, huge arrays, and
/// on the text itself truncation, flipped characters and doubled keys. The same seed makes the
/// same damage, and the description names every step so a failing case can be read back.
/// </summary>
internal static class SavedGameMutator
{
    /// <summary>
    /// Changes the tree in place and returns what it did. When the member it needs is missing or of
    /// another kind, an operation returns a note such as "no entries" instead of throwing, because
    /// an earlier step may have removed it.
    /// </summary>
    private delegate string TreeOp(JsonObject root, Random rng);
    /// <summary>
    /// Strings cannot change in place, so the damaged text goes back through the ref parameter and
    /// the return value is only the note.
    /// </summary>
    private delegate string TextOp(ref string text, Random rng);

    /// <summary>
    /// Names for operations that write a top-level member whether or not it is there. SomeKey draws
    /// from the members actually present instead, so it can also reach names not listed here, such
    /// as shootSpeed.
    /// </summary>
    private static readonly string[] TopKeys =
        { "score", "boardPos", "boardMoveDownSpeed", "congratsNum", "didUseContinue", "curBulletVal", "blocks", "shootedBullet" };
    private static readonly string[] EntryKeys = { "row", "col", "isCoin", "curNumber" };

    /// <summary>
    /// OffBoard draws row or col separately from the value, so 5, 6 and 19 are off a board of 20
    /// rows and 5 columns only as a column. 4294967296 is 2^32, which an unchecked narrowing to int
    /// would turn into 0, a valid index.
    /// </summary>
    private static readonly JsonNode[] CellIndexes =
    {
        -1, -2, -20, 5, 6, 19, 20, 21, 100, int.MaxValue, int.MinValue, 4_294_967_296L, 1e300, -1e300, 2.5, -0.0, 1e-7,
    };

    /// <summary>
    /// Mixes numbers that are no power of two with powers that are merely very large. 0 and
    /// -2147483648 both pass a bare n &amp; (n - 1) == 0 test, so they show whether the sign and
    /// zero are checked too.
    /// </summary>
    private static readonly JsonNode[] BlockNumbers =
    {
        0, 1, 3, 6, 12, 65, 96, -2, -4, -1024, 1 << 30, 1 << 29, 2147483647, -2147483648, 2_147_483_648L, 1L << 40,
        1e40, 2.0, 0.5, 1e-300, 4096, 131072, 1 << 20,
    };

    /// <summary>
    /// Holds neighbours a hair apart, such as 1.48 and 1.4800001, to probe both sides of a limit.
    /// 1e39 is a finite double but lies beyond the float range, so narrowing it gives infinity.
    /// </summary>
    private static readonly JsonNode[] Floats =
    {
        0f, -0f, 1.48f, 1.4800001f, 1.49f, -8f, -8.5f, -100f, 100f, 1e-45f, 3.4e38, -3.4e38, 1e39, -1e39, 1e308,
        0.3f, 0.46f, 0.4600001f, 0.29f, 10f, -0.3f,
    };

    /// <summary>
    /// 2147483648 and -2147483649 are one step outside the int range at either end, and 1e20 does
    /// not fit a long either.
    /// </summary>
    private static readonly JsonNode[] Ints = { 0, -1, 1, int.MaxValue, int.MinValue, 2_147_483_648L, -2_147_483_649L, 1e20, 0.5, 1000, 1001 };

    /// <summary>
    /// Mutate picks an entry by index with equal chance, so adding, removing or moving one makes a
    /// known seed produce different damage. The name is the first part of the step's description.
    /// </summary>
    private static readonly (string name, TreeOp op)[] TreeOps =
    {
        ("drop member", DropMember),
        ("duplicate entry", DuplicateEntry),
        ("swap members", SwapMembers),
        ("reorder members", ReorderMembers),
        ("change type", ChangeType),
        ("cell off the board", OffBoard),
        ("odd block number", OddNumber),
        ("odd float", OddFloat),
        ("odd integer", OddInteger),
        ("move pending shot", MovePending),
        ("long array", LongArray),
        ("deep nesting", DeepNesting),
        ("shuffle entries", ShuffleEntries),
        ("coin flags", CoinFlags),
        ("full board", FullBoard),
        ("unknown members", UnknownMembers),
        ("retype entry member", RetypeEntryMember),
        ("replace root", ReplaceRoot),
    };

    /// <summary>
    /// At most one of these runs per document, after the tree has been written out, since the text
    /// it leaves may no longer parse.
    /// </summary>
    private static readonly (string name, TextOp op)[] TextOps =
    {
        ("truncate", Truncate),
        ("flip characters", FlipChars),
        ("duplicate key", DuplicateKey),
        ("insert or delete", InsertOrDelete),
        ("wrap text", WrapText),
    };

    public sealed class Mutation
    {
        /// <summary>
        /// May be no JSON at all, or even empty, once a text operation has run.
        /// </summary>
        public string text;
        /// <summary>
        /// The steps in the order they ran, for example "drop member: root.score; truncate: at 17".
        /// </summary>
        public string description;
    }

    /// <summary>One to three damages of <paramref name="document"/>; about one case in four also damages the text itself.</summary>
    public static Mutation Mutate(string document, Random rng)
    {
        var steps = new List<string>();
        // The input must be a JSON object, otherwise Parse or AsObject throws. The tree is built
        // anew for this call, so the operations may change it freely.
        var root = JsonNode.Parse(document).AsObject();
        int n = 1 + rng.Next(3);
        // Drawn before the loop, because a text step takes the place of the last tree step and
        // does not come on top of it.
        bool textDamage = rng.Next(4) == 0;
        JsonNode replaced = null;
        // Needed beside the node itself: a JSON null root is held as a C# null, which would
        // otherwise look like "not replaced".
        bool rootReplaced = false;
        for (int i = 0; i < n; i++)
        {
            // With n = 3 two tree steps run and the text step is the third; with n = 1 the text
            // step is the only damage.
            if (textDamage && i == n - 1) break;
            var (name, op) = TreeOps[rng.Next(TreeOps.Length)];
            // Delegates to the same static method compare equal, so this recognises the table
            // entry without calling it.
            if (op == ReplaceRoot)
            {
                replaced = NewRoot(rng, out string what);
                rootReplaced = true;
                steps.Add(name + ": " + what);
                // Further tree steps would change the old root, which is no longer written out,
                // and the description would then name damage that the text does not have.
                break;
            }
            steps.Add(name + ": " + op(root, rng));
        }
        string text = !rootReplaced ? root.ToJsonString() : replaced is null ? "null" : replaced.ToJsonString();
        if (textDamage)
        {
            var (name, op) = TextOps[rng.Next(TextOps.Length)];
            steps.Add(name + ": " + op(ref text, rng));
        }
        return new Mutation { text = text, description = string.Join("; ", steps) };
    }

    // ----- tree operations -----

    private static JsonArray Blocks(JsonObject root) => root["blocks"] as JsonArray;

    /// <summary>The root, a block entry or the pending-shot object, whichever the dice pick.</summary>
    private static JsonObject SomeObject(JsonObject root, Random rng, out string where)
    {
        int pick = rng.Next(3);
        // If there are no entries, or the drawn one is not an object, control falls through to the
        // root. The root therefore comes up at least one time in three, and more often when the
        // others are missing.
        if (pick == 1 && Blocks(root) is { Count: > 0 } blocks && blocks[rng.Next(blocks.Count)] is JsonObject e)
        {
            where = "entry " + blocks.IndexOf(e);
            return e;
        }
        if (pick == 2 && root["shootedBullet"] is JsonObject p)
        {
            where = "shootedBullet";
            return p;
        }
        where = "root";
        return root;
    }

    /// <summary>
    /// Returns null for an empty object, because there is no member to draw; callers have to test
    /// for that or check the count first.
    /// </summary>
    private static string SomeKey(JsonObject o, Random rng) => o.Count == 0 ? null : o.ElementAt(rng.Next(o.Count)).Key;

    private static string DropMember(JsonObject root, Random rng)
    {
        var o = SomeObject(root, rng, out string where);
        string key = SomeKey(o, rng);
        if (key == null) return where + " has no member";
        o.Remove(key);
        return where + "." + key;
    }

    private static string DuplicateEntry(JsonObject root, Random rng)
    {
        if (Blocks(root) is not { Count: > 0 } blocks) return "no entries";
        int from = rng.Next(blocks.Count);
        // A JsonNode can have only one parent, and inserting one that already sits in a tree
        // throws. That is why nodes are cloned here and in the other operations before they are
        // put in a new place.
        var copy = blocks[from]?.DeepClone();
        // Half of the object copies get a new number from 2 to 2048, so the two entries for one
        // cell also disagree about what lies in it.
        if (copy is JsonObject e && rng.Next(2) == 0) e["curNumber"] = 1 << rng.Next(1, 12);
        // The upper bound is one past the last index, so the copy can also go at the very end.
        int at = rng.Next(blocks.Count + 1);
        blocks.Insert(at, copy);
        return $"entry {from} again at {at}";
    }

    private static string SwapMembers(JsonObject root, Random rng)
    {
        var o = SomeObject(root, rng, out string where);
        if (o.Count < 2) return where + " has too few members";
        // The two draws are independent and may give the same key, in which case the object keeps
        // its content and the note reads like "root.score <-> score".
        string a = SomeKey(o, rng), b = SomeKey(o, rng);
        var va = o[a]?.DeepClone();
        var vb = o[b]?.DeepClone();
        o[a] = vb;
        o[b] = va;
        return $"{where}.{a} <-> {b}";
    }

    private static string ReorderMembers(JsonObject root, Random rng)
    {
        var o = SomeObject(root, rng, out string where);
        // ToList takes the clones before Clear runs; a lazy query would find the object already
        // empty. The values stay with their keys and only the order changes.
        var members = o.Select(p => (p.Key, value: p.Value?.DeepClone())).ToList();
        o.Clear();
        foreach (var (key, value) in members.OrderBy(_ => rng.Next())) o[key] = value;
        return where;
    }

    /// <summary>Some value anywhere in the document becomes another JSON kind.</summary>
    private static string ChangeType(JsonObject root, Random rng)
    {
        var o = SomeObject(root, rng, out string where);
        string key = SomeKey(o, rng);
        if (key == null) return where + " has no member";
        var old = o[key];
        string oldText = old is null ? "null" : old.ToJsonString();
        // Case 0 keeps the content but makes it a string, so 12 becomes "12". Some draws can give
        // the kind the member already had, for example a number for a number.
        JsonNode now = rng.Next(9) switch
        {
            0 => JsonValue.Create(oldText),
            1 => JsonValue.Create(rng.Next(-5, 40)),
            2 => new JsonArray(old?.DeepClone()),
            3 => new JsonObject { ["value"] = old?.DeepClone() },
            4 => null,
            5 => JsonValue.Create(rng.Next(2) == 0),
            6 => JsonValue.Create(""),
            7 => new JsonArray(),
            _ => new JsonObject(),
        };
        o[key] = now;
        return $"{where}.{key} = {(now is null ? "null" : Shorten(now.ToJsonString()))}";
    }

    private static string OffBoard(JsonObject root, Random rng)
    {
        JsonObject target;
        string where;
        // The pending shot is tried one time in four. If it is not an object, the choice goes on
        // to a block entry.
        if (rng.Next(4) == 0 && root["shootedBullet"] is JsonObject p) { target = p; where = "shootedBullet"; }
        else if (Blocks(root) is { Count: > 0 } blocks && blocks[rng.Next(blocks.Count)] is JsonObject e) { target = e; where = "entry " + blocks.IndexOf(e); }
        else return "no cell";
        string key = rng.Next(2) == 0 ? "row" : "col";
        var value = CellIndexes[rng.Next(CellIndexes.Length)].DeepClone();
        target[key] = value;
        return $"{where}.{key} = {value.ToJsonString()}";
    }

    private static string OddNumber(JsonObject root, Random rng)
    {
        var value = BlockNumbers[rng.Next(BlockNumbers.Length)].DeepClone();
        // The bullet gets the value one time in three, and also whenever there is no entry to put
        // it in.
        if (rng.Next(3) == 0 || Blocks(root) is not { Count: > 0 })
        {
            root["curBulletVal"] = value;
            return "curBulletVal = " + value.ToJsonString();
        }
        var blocks = Blocks(root);
        int i = rng.Next(blocks.Count);
        if (blocks[i] is not JsonObject e) return "entry " + i + " is no object";
        e["curNumber"] = value;
        return $"entry {i}.curNumber = {value.ToJsonString()}";
    }

    private static string OddFloat(JsonObject root, Random rng)
    {
        string key = rng.Next(2) == 0 ? "boardPos" : "boardMoveDownSpeed";
        var value = Floats[rng.Next(Floats.Length)].DeepClone();
        root[key] = value;
        return key + " = " + value.ToJsonString();
    }

    private static string OddInteger(JsonObject root, Random rng)
    {
        string key = rng.Next(2) == 0 ? "score" : "congratsNum";
        var value = Ints[rng.Next(Ints.Length)].DeepClone();
        root[key] = value;
        return key + " = " + value.ToJsonString();
    }

    private static string MovePending(JsonObject root, Random rng)
    {
        // Covers cells on and off the board, a missing col, an empty object, a wrong kind and
        // null. The last case writes col before row, so a reader that relies on member order would
        // show it.
        JsonNode now = rng.Next(6) switch
        {
            0 => new JsonObject { ["row"] = rng.Next(-2, 22), ["col"] = rng.Next(-2, 7) },
            1 => new JsonObject { ["row"] = rng.Next(0, 20) },
            2 => new JsonObject(),
            3 => new JsonArray(rng.Next(20), rng.Next(5)),
            4 => null,
            _ => new JsonObject { ["col"] = rng.Next(0, 5), ["row"] = rng.Next(0, 3) },
        };
        root["shootedBullet"] = now;
        return now is null ? "null" : now.ToJsonString();
    }

    private static string LongArray(JsonObject root, Random rng)
    {
        // One case in three uses 10,000 items; the others use 50 to 599.
        int n = rng.Next(3) == 0 ? 10_000 : rng.Next(50, 600);
        switch (rng.Next(3))
        {
            case 0:
            {
                var blocks = Blocks(root) ?? new JsonArray();
                root["blocks"] = blocks;
                // The entries are added after those already there. Rows run from -3 to 22 and
                // columns from -2 to 6, so some miss the board, and a shift of 31 gives
                // -2147483648 as the number.
                for (int i = 0; i < n; i++)
                    blocks.Add(new JsonObject { ["row"] = rng.Next(-3, 23), ["col"] = rng.Next(-2, 7), ["isCoin"] = rng.Next(20) == 0, ["curNumber"] = 1 << rng.Next(0, 32) });
                return n + " random entries";
            }
            case 1:
            {
                var numbers = new JsonArray();
                for (int i = 0; i < n; i++) numbers.Add(rng.Next());
                root["blocks"] = numbers;
                return "blocks = " + n + " numbers";
            }
            default:
            {
                var key = TopKeys[rng.Next(TopKeys.Length)];
                // The digits form a JSON string and not a number. The length runs from 1,000
                // characters for n = 50 to 200,000 for n = 10,000.
                root[key] = new string('9', n * 20);
                return key + " = a string of " + n * 20 + " digits";
            }
        }
    }

    private static string DeepNesting(JsonObject root, Random rng)
    {
        // the parser's depth limit is 64: most cases stay under it so the reader sees the nesting
        int depth = rng.Next(4) == 0 ? rng.Next(60, 200) : rng.Next(1, 58);
        string key = TopKeys[rng.Next(TopKeys.Length)];
        JsonNode value = root[key]?.DeepClone();
        // Each pass wraps the value of the pass before, so the last wrapper is the outermost. At
        // the shallow maximum, 57 levels plus the root and the two levels of an undamaged blocks
        // array make 60, still under the limit.
        for (int i = 0; i < depth; i++) value = rng.Next(2) == 0 ? new JsonArray(value) : new JsonObject { [key] = value };
        root[key] = value;
        return $"{key} under {depth} levels";
    }

    private static string ShuffleEntries(JsonObject root, Random rng)
    {
        if (Blocks(root) is not { Count: > 1 } blocks) return "too few entries";
        // ToList has to finish the shuffle before the array is cleared, since the query reads from
        // that same array.
        var items = blocks.Select(b => b?.DeepClone()).OrderBy(_ => rng.Next()).ToList();
        blocks.Clear();
        foreach (var item in items) blocks.Add(item);
        return items.Count + " entries";
    }

    private static string CoinFlags(JsonObject root, Random rng)
    {
        if (Blocks(root) is not { Count: > 0 } blocks) return "no entries";
        // Gives 1 to 4 draws, and no more than there are entries. One entry can be drawn twice,
        // and then its index stands twice in the note.
        int n = 1 + rng.Next(Math.Min(blocks.Count, 4));
        var changed = new List<int>();
        for (int k = 0; k < n; k++)
        {
            int i = rng.Next(blocks.Count);
            if (blocks[i] is not JsonObject e) continue;
            // Two of the four values only look like a flag, the number 1 and the text "true"; the
            // other two are real booleans and can leave the board with several coins or none.
            e["isCoin"] = rng.Next(4) switch { 0 => JsonValue.Create(1), 1 => JsonValue.Create("true"), 2 => JsonValue.Create(false), _ => JsonValue.Create(true) };
            changed.Add(i);
        }
        return "entries " + string.Join(",", changed);
    }

    /// <summary>Every cell of the grid filled: far more than a game can hold before it ends.</summary>
    private static string FullBoard(JsonObject root, Random rng)
    {
        var blocks = new JsonArray();
        // Draws 8 to 20 full rows. The new array replaces the old entries, so no cell is listed
        // twice.
        int rows = rng.Next(8, 21);
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < 5; c++)
                blocks.Add(new JsonObject { ["row"] = r, ["col"] = c, ["isCoin"] = false, ["curNumber"] = 1 << rng.Next(1, rng.Next(2) == 0 ? 11 : 31) });
        root["blocks"] = blocks;
        // Row and column are drawn inside the filled area, so this pending shot points at an
        // existing block. In the other half of the cases the member stays as it was.
        if (rng.Next(2) == 0) root["shootedBullet"] = new JsonObject { ["row"] = rng.Next(rows), ["col"] = rng.Next(5) };
        return rows + " full rows";
    }

    private static string UnknownMembers(JsonObject root, Random rng)
    {
        var o = SomeObject(root, rng, out string where);
        // The nested object uses the known name row on purpose: a reader that looked for names at
        // any depth would pick it up.
        o["extra" + rng.Next(100)] = new JsonArray(1, "two", null, new JsonObject { ["row"] = 3 });
        return where;
    }

    private static string RetypeEntryMember(JsonObject root, Random rng)
    {
        if (Blocks(root) is not { Count: > 0 } blocks) return "no entries";
        int i = rng.Next(blocks.Count);
        if (blocks[i] is not JsonObject e) return "entry " + i + " is no object";
        // Unlike ChangeType this keeps to the four entry names, and a name the entry lacks is
        // added. A draw of true for isCoin still has the right kind.
        string key = EntryKeys[rng.Next(EntryKeys.Length)];
        var old = e[key];
        JsonNode now = rng.Next(5) switch
        {
            0 => JsonValue.Create(old is null ? "null" : old.ToJsonString()),
            1 => null,
            2 => new JsonArray(old?.DeepClone()),
            3 => JsonValue.Create(true),
            _ => JsonValue.Create(1.5),
        };
        e[key] = now;
        return $"entry {i}.{key} = {(now is null ? "null" : now.ToJsonString())}";
    }

    /// <summary>
    /// Stands in the table only so that it can be drawn. An operation receives the root by value
    /// and could not put an array or a number in its place.
    /// </summary>
    private static string ReplaceRoot(JsonObject root, Random rng) => throw new InvalidOperationException("handled by Mutate");

    private static JsonNode NewRoot(Random rng, out string what)
    {
        // Case 2 is a JSON string whose content looks like a saved game; its root is still text
        // and not an object.
        JsonNode node = rng.Next(6) switch
        {
            0 => new JsonArray(1, 2, 3),
            1 => JsonValue.Create(42),
            2 => JsonValue.Create("{\"score\":1}"),
            3 => null,
            4 => JsonValue.Create(true),
            _ => new JsonArray(),
        };
        what = node is null ? "null" : node.ToJsonString();
        return node;
    }

    // ----- text operations -----

    private static string Truncate(ref string text, Random rng)
    {
        // 0 leaves an empty text, and the full length leaves the text whole.
        int at = rng.Next(text.Length + 1);
        text = text[..at];
        return "at " + at;
    }

    /// <summary>
    /// Characters that matter to a JSON parser: brackets, separators, quotes, the parts of a
    /// number, the first letters of true, false and null, and the backslash.
    /// </summary>
    private static readonly string Punctuation = "{}[],:\"-.0123456789eE+tfn \\";

    private static string FlipChars(ref string text, Random rng)
    {
        // rng.Next(0) returns 0, so without this return the first write into the empty array would
        // throw.
        if (text.Length == 0) return "empty text";
        var chars = text.ToCharArray();
        int n = 1 + rng.Next(4);
        var where = new List<string>();
        for (int k = 0; k < n; k++)
        {
            int i = rng.Next(chars.Length);
            char c = rng.Next(4) switch
            {
                0 => Punctuation[rng.Next(Punctuation.Length)],
                1 => (char)rng.Next(0x20, 0x7F),
                2 => (char)rng.Next(0, 0x20),
                // any UTF-16 unit, lone surrogates included: a store can hand back anything
                _ => (char)rng.Next(0x80, 0x10000),
            };
            // The length never changes, as characters are only replaced. A position can be hit
            // twice, and the note then lists both writes in order.
            chars[i] = c;
            where.Add(i.ToString(CultureInfo.InvariantCulture) + "=U+" + ((int)c).ToString("X4", CultureInfo.InvariantCulture));
        }
        text = new string(chars);
        return string.Join(",", where);
    }

    /// <summary>A key written twice in one object, which a JSON writer never does but a hand edit may.</summary>
    private static string DuplicateKey(ref string text, Random rng)
    {
        var opens = new List<int>();
        // Counts braces inside string values as well, so the key may also land in the middle of a
        // string.
        for (int i = 0; i < text.Length; i++) if (text[i] == '{') opens.Add(i);
        if (opens.Count == 0) return "no object";
        int at = opens[rng.Next(opens.Count)] + 1;
        // Only a brace that is the first character gives at = 1 and so a top-level name; any later
        // brace is treated as an entry, including the one of the pending shot.
        bool inEntry = at > 1;
        string key = inEntry ? EntryKeys[rng.Next(EntryKeys.Length)] : TopKeys[rng.Next(TopKeys.Length)];
        string value = rng.Next(3) switch { 0 => "7", 1 => "true", _ => "null" };
        // The new pair goes in front of the existing members, so a reader that keeps the last of
        // two equal keys still sees the old value. In an empty object the comma is left trailing
        // and the text stops being JSON.
        text = text.Insert(at, "\"" + key + "\":" + value + ",");
        return $"\"{key}\" again at {at}";
    }

    private static string InsertOrDelete(ref string text, Random rng)
    {
        int at = rng.Next(text.Length + 1);
        if (rng.Next(2) == 0 && text.Length > 0)
        {
            // Keeps the removal inside the text. With 100 characters, at = 95 and 12 drawn, 5 are
            // removed; at = 100 is first pulled back to 99, which leaves 1.
            int len = Math.Min(text.Length - Math.Min(at, text.Length - 1), 1 + rng.Next(12));
            at = Math.Min(at, text.Length - 1);
            text = text.Remove(at, len);
            return $"deleted {len} at {at}";
        }
        var junk = new StringBuilder();
        int n = 1 + rng.Next(8);
        // One to eight characters, which is also the path an empty text takes because it has
        // nothing to delete.
        for (int i = 0; i < n; i++) junk.Append(Punctuation[rng.Next(Punctuation.Length)]);
        text = text.Insert(at, junk.ToString());
        return $"inserted {Shorten(junk.ToString())} at {at}";
    }

    private static string WrapText(ref string text, Random rng)
    {
        // Whitespace around a document is still valid JSON, so that case has to read like the
        // plain text, while 70 arrays go past the parser's depth limit of 64.
        switch (rng.Next(6))
        {
            case 0: text = "\uFEFF" + text; return "byte-order mark first";
            case 1: text += "\0"; return "NUL last";
            case 2: text = "  \n\t" + text + "\r\n "; return "whitespace around";
            case 3: text += text; return "document twice";
            case 4: text = "[" + text + "]"; return "inside an array";
            default: text = new string('[', 70) + text + new string(']', 70); return "70 arrays deep";
        }
    }

    /// <summary>
    /// Cuts after 40 characters, so a long value takes at most 43 in the description.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
