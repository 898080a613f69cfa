/*
 * Turns the JSON text of a level or a configuration into a filled record, or throws one
 * LevelDataException that says where the fault is. Read makes a Document for the resource, whose
 * Parse walks the tokens once in CheckSyntax for syntax, repeated names and undecodable text, and
 * then builds a JsonDocument from the same bytes. ReadLevel or ReadConfiguration copies the known
 * members into a new record, handing each value reader the JSON path built so far, and validates
 * the record last. Later steps rely on CheckSyntax having run: they assume unique member names and
 * strings that decode.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Mosswick.Game.Common;

/// <summary>
/// Strict reader of level and configuration documents. Member names are matched exactly,
/// unknown members are ignored, enumerations are names or numbers, abstract elements carry
/// "$type" with their full class name. Any fault fails the whole reading with one
/// <see cref="LevelDataException"/>; a partly read record is never returned.
/// </summary>
public sealed partial class LevelReader
{
    /// <summary>
    /// '$' counts as a plain member character in Segment, so an error path shows this member as
    /// "$.tiles[0].$type".
    /// </summary>
    public const string TypeMember = "$type";
    private const string Ns = "Mosswick.Game.Common.";

    // Every class a "$type" may name; whether it fits depends on the declared element type.
    private static readonly Dictionary<string, Type> Classes = new[]
    {
        typeof(Level), typeof(GameConfiguration),
        typeof(LevelTile), typeof(BlockTile), typeof(BoosterTile),
        typeof(Goal), typeof(ReachScoreGoal), typeof(CollectBlockGoal), typeof(CollectBlockerGoal),
        typeof(TileScoreOverride), typeof(BlockScore), typeof(BlockerScore), typeof(BoosterScore),
    }.ToDictionary(t => t.FullName!, t => t, StringComparer.Ordinal);

    /// <summary>
    /// Shorthand for Read with the record type fixed; all its rules and errors apply.
    /// </summary>
    public static Level ReadLevel(string resourceName, string json) => new LevelReader().Read<Level>(resourceName, json);

    public static GameConfiguration ReadConfiguration(string resourceName, string json) =>
        new LevelReader().Read<GameConfiguration>(resourceName, json);

    /// <summary>Reads a <see cref="Level"/> or a <see cref="GameConfiguration"/>.</summary>
    public T Read<T>(string resourceName, string json) where T : class
    {
        // Wrong use by the caller, meaning a null argument or an unsupported T, throws before the
        // try block and so is not dressed up as a fault in the data.
        ArgumentNullException.ThrowIfNull(resourceName);
        ArgumentNullException.ThrowIfNull(json);
        if (typeof(T) != typeof(Level) && typeof(T) != typeof(GameConfiguration))
            throw new NotSupportedException($"{typeof(T).Name} is not a level or configuration record");
        var doc = new Document(resourceName);
        try
        {
            object result = typeof(T) == typeof(Level) ? doc.ReadLevel(json) : doc.ReadConfiguration(json);
            return (T)result;
        }
        catch (LevelDataException)
        {
            // Rethrown as it is: falling into the general catch below would wrap it in a second
            // exception without its JSON path.
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever else goes wrong, callers only ever see our one-line error.
            throw new LevelDataException(resourceName, "could not be read: " + LevelDataException.OneLine(e.Message, 120), null, e);
        }
    }

    /// <summary>
    /// Takes a number without leading zeros: "Levels/7" matches with group 1 = "7", while
    /// "Levels/07" and "Levels/0" do not and so skip the id comparison.
    /// </summary>
    [GeneratedRegex(@"^Levels/([1-9][0-9]*)$")]
    private static partial Regex LevelResourcePattern();

    /// <summary>One reading of one resource; knows the resource name for its errors.</summary>
    private sealed partial class Document(string resource)
    {
        /// <summary>
        /// Keep these in step with the JsonDocumentOptions in Parse. If this first pass allowed
        /// more, the fault would surface only in JsonDocument.Parse, where no path is known.
        /// </summary>
        private static readonly JsonReaderOptions ReaderOptions = new()
        {
            CommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
        };

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers write "throw Fail(...)",
        /// which also works inside a switch expression and shows the compiler that the flow ends
        /// there.
        /// </summary>
        private LevelDataException Fail(string problem, string path) => new(resource, problem, path);

        // ---- documents ----

        public Level ReadLevel(string json)
        {
            // The elements are usable only until this document is disposed at the end of the
            // method, so everything kept in the level must be copied out as plain values, strings
            // or lists before then.
            using var doc = Parse(json);
            var root = doc.RootElement;
            const string path = "$";
            ExpectObject(root, path, "a level object");
            CheckRootType(root, typeof(Level), path);
            var level = new Level();
            // Members are taken in document order. A name without a case is skipped, and so is
            // "$type", which CheckRootType has dealt with.
            foreach (var m in root.EnumerateObject())
            {
                var at = Child(path, m.Name);
                var v = m.Value;
                switch (m.Name)
                {
                    case "id": level.id = Int(v, at); break;
                    case "width": level.width = Int(v, at); break;
                    case "height": level.height = Int(v, at); break;
                    case "tiles": level.tiles = List(v, at, LevelTileElement); break;
                    case "limitType": level.limitType = Enum<LimitType>(v, at); break;
                    case "limit": level.limit = Int(v, at); break;
                    case "penalty": level.penalty = Int(v, at); break;
                    case "goals": level.goals = List(v, at, GoalElement); break;
                    case "availableColors": level.availableColors = List(v, at, Enum<ColorBlockType>); break;
                    case "score1": level.score1 = Int(v, at); break;
                    case "score2": level.score2 = Int(v, at); break;
                    case "score3": level.score3 = Int(v, at); break;
                    case "awardBoostersWithRemainingMoves": level.awardBoostersWithRemainingMoves = Bool(v, at); break;
                    case "awardedBoosterType": level.awardedBoosterType = Enum<BoosterType>(v, at); break;
                    case "collectableChance": level.collectableChance = Int(v, at); break;
                    // Filled in place from an empty map, so a booster the document does not list
                    // stays absent and ValidateLevel can report it.
                    case "availableBoosters": BoosterMap(v, at, level.availableBoosters, Bool); break;
                }
            }
            // Runs after the loop because its checks compare members with each other, such as
            // tiles with width and height, and these may come in any order.
            ValidateLevel(level);
            return level;
        }

        public GameConfiguration ReadConfiguration(string json)
        {
            using var doc = Parse(json);
            var root = doc.RootElement;
            const string path = "$";
            ExpectObject(root, path, "a configuration object");
            CheckRootType(root, typeof(GameConfiguration), path);
            // Starts from the constructor's defaults, which stay in force for every member the
            // document does not name.
            var c = new GameConfiguration();
            foreach (var m in root.EnumerateObject())
            {
                var at = Child(path, m.Name);
                var v = m.Value;
                switch (m.Name)
                {
                    case "maxLives": c.maxLives = Int(v, at); break;
                    case "timeToNextLife": c.timeToNextLife = Int(v, at); break;
                    case "livesRefillCost": c.livesRefillCost = Int(v, at); break;
                    case "initialCoins": c.initialCoins = Int(v, at); break;
                    case "numExtraMoves": c.numExtraMoves = Int(v, at); break;
                    case "extraMovesCost": c.extraMovesCost = Int(v, at); break;
                    case "extraMovesCost2": c.extraMovesCost2 = Int(v, at); break;
                    case "extraMovesCost3": c.extraMovesCost3 = Int(v, at); break;
                    case "extraMovesCost4": c.extraMovesCost4 = Int(v, at); break;
                    case "numExtraTime": c.numExtraTime = Int(v, at); break;
                    case "extraTimeCost": c.extraTimeCost = Int(v, at); break;
                    case "defaultTileScore": c.defaultTileScore = Int(v, at); break;
                    // The list is replaced as a whole, unlike the booster maps below.
                    case "tileScoreOverrides": c.tileScoreOverrides = List(v, at, ScoreElement); break;
                    // Merged into the defaults: {"Dynamite": 8} gives 5, 5, 8 and 7 for
                    // HorizontalBomb, VerticalBomb, Dynamite and ColorBomb.
                    case "boosterNeededMatches": BoosterMap(v, at, c.boosterNeededMatches, Int); break;
                    case "ingameBoosterAmount": BoosterMap(v, at, c.ingameBoosterAmount, Int); break;
                    case "ingameBoosterCost": BoosterMap(v, at, c.ingameBoosterCost, Int); break;
                }
            }
            ValidateConfiguration(c);
            return c;
        }

        // ---- abstract elements ----

        private LevelTile LevelTileElement(JsonElement e, string path)
        {
            // The class has to be known before the members are read, because "type" means a
            // BlockType in one class and a BoosterType in the other: the number 0 is Block1 or
            // HorizontalBomb. ConcreteKind finds "$type" wherever it stands in the object.
            var kind = ConcreteKind(e, path, typeof(LevelTile));
            if (kind == typeof(BlockTile))
            {
                var t = new BlockTile();
                foreach (var m in e.EnumerateObject())
                {
                    var at = Child(path, m.Name);
                    switch (m.Name)
                    {
                        case "blockerType": t.blockerType = Enum<BlockerType>(m.Value, at); break;
                        case "type": t.type = Enum<BlockType>(m.Value, at); break;
                        case "showInTutorial": t.showInTutorial = Bool(m.Value, at); break;
                    }
                }
                return t;
            }
            // ConcreteKind returns only concrete tile classes listed in Classes, so what is not a
            // BlockTile is a BoosterTile. A third tile class would need its own branch before this
            // point.
            var b = new BoosterTile();
            foreach (var m in e.EnumerateObject())
            {
                var at = Child(path, m.Name);
                switch (m.Name)
                {
                    case "blockerType": b.blockerType = Enum<BlockerType>(m.Value, at); break;
                    case "type": b.type = Enum<BoosterType>(m.Value, at); break;
                }
            }
            return b;
        }

        /// <summary>
        /// Creates the goal class named by "$type" and fills only that class's members; a member of
        /// another goal class is ignored like any unknown name. Amounts and scores are checked
        /// later by ValidateLevel.
        /// </summary>
        private Goal GoalElement(JsonElement e, string path)
        {
            var kind = ConcreteKind(e, path, typeof(Goal));
            if (kind == typeof(ReachScoreGoal))
            {
                var g = new ReachScoreGoal();
                foreach (var m in e.EnumerateObject())
                    if (m.Name == "score") g.score = Int(m.Value, Child(path, m.Name));
                return g;
            }
            if (kind == typeof(CollectBlockGoal))
            {
                var g = new CollectBlockGoal();
                foreach (var m in e.EnumerateObject())
                {
                    var at = Child(path, m.Name);
                    switch (m.Name)
                    {
                        case "blockType": g.blockType = Enum<BlockType>(m.Value, at); break;
                        case "amount": g.amount = Int(m.Value, at); break;
                    }
                }
                return g;
            }
            // Whatever is neither of the two classes above is read as a blocker goal, so a goal
            // class added to Classes needs a branch before this line.
            var bg = new CollectBlockerGoal();
            foreach (var m in e.EnumerateObject())
            {
                var at = Child(path, m.Name);
                switch (m.Name)
                {
                    case "blockerType": bg.blockerType = Enum<BlockerType>(m.Value, at); break;
                    case "amount": bg.amount = Int(m.Value, at); break;
                }
            }
            return bg;
        }

        private TileScoreOverride ScoreElement(JsonElement e, string path)
        {
            var kind = ConcreteKind(e, path, typeof(TileScoreOverride));
            TileScoreOverride o;
            // The three score classes differ only in the enumeration behind "type". Each branch
            // stores one object twice, as o for the shared score and as the typed s captured by
            // readType, so a single loop can fill any of them.
            Action<JsonElement, string> readType;
            if (kind == typeof(BlockScore)) { var s = new BlockScore(); o = s; readType = (v, at) => s.type = Enum<BlockType>(v, at); }
            else if (kind == typeof(BlockerScore)) { var s = new BlockerScore(); o = s; readType = (v, at) => s.type = Enum<BlockerType>(v, at); }
            else { var s = new BoosterScore(); o = s; readType = (v, at) => s.type = Enum<BoosterType>(v, at); }
            foreach (var m in e.EnumerateObject())
            {
                var at = Child(path, m.Name);
                switch (m.Name)
                {
                    case "score": o.score = Int(m.Value, at); break;
                    case "type": readType(m.Value, at); break;
                }
            }
            return o;
        }

        /// <summary>The concrete class an element of a declared abstract or base type names in "$type".</summary>
        private Type ConcreteKind(JsonElement e, string path, Type declared)
        {
            // The checks go from general to specific, so the message names the first thing wrong:
            // not an object, no "$type", not a string, unknown class, wrong family, abstract
            // class.
            ExpectObject(e, path, $"a {declared.Name} object");
            if (!e.TryGetProperty(TypeMember, out var t))
                throw Fail($"{declared.Name} element has no \"{TypeMember}\"", path);
            var at = Child(path, TypeMember);
            if (t.ValueKind != JsonValueKind.String)
                throw Fail($"\"{TypeMember}\" must be a class name string, found {Describe(t)}", at);
            var name = t.GetString()!;
            // The full name must match exactly: "Mosswick.Game.Common.BlockTile" is found,
            // "BlockTile" alone is not.
            if (!Classes.TryGetValue(name, out var kind))
                throw Fail($"\"{TypeMember}\" {Quote(name)} names no class", at);
            // A known class can still be out of place, such as a BlockScore inside tiles.
            if (!declared.IsAssignableFrom(kind))
                throw Fail($"\"{TypeMember}\" {name} is not a {declared.Name}", at);
            // The abstract bases are listed in Classes so that naming one gets this more helpful
            // answer: for LevelTile it suggests BlockTile and BoosterTile.
            if (kind.IsAbstract)
            {
                var kinds = Classes.Values.Where(c => !c.IsAbstract && declared.IsAssignableFrom(c)).Select(c => c.Name);
                throw Fail($"\"{TypeMember}\" {name} is abstract; use {string.Join(" or ", kinds)}", at);
            }
            return kind;
        }

        /// <summary>A "$type" on a document's root is optional, but must name the record itself.</summary>
        private void CheckRootType(JsonElement root, Type record, string path)
        {
            // The record type is already fixed by the caller, so a missing "$type" loses nothing;
            // a wrong one shows that the text belongs to another kind of document.
            if (!root.TryGetProperty(TypeMember, out var t)) return;
            var at = Child(path, TypeMember);
            if (t.ValueKind != JsonValueKind.String)
                throw Fail($"\"{TypeMember}\" must be a class name string, found {Describe(t)}", at);
            var name = t.GetString()!;
            if (name != record.FullName)
                throw Fail($"\"{TypeMember}\" {Quote(name)} does not name {record.Name}", at);
        }

        // ---- values ----

        private int Int(JsonElement v, string path)
        {
            // No conversion from text: the string "5" is refused although it holds a number.
            if (v.ValueKind != JsonValueKind.Number)
                throw Fail($"expected an integer, found {Describe(v)}", path);
            // Fails for a fraction such as 1.5 and for a value outside the int range such as
            // 2147483648; nothing is rounded or clipped.
            if (!v.TryGetInt32(out var n))
                throw Fail($"expected a 32-bit integer, found {Raw(v)}", path);
            return n;
        }

        private bool Bool(JsonElement v, string path) => v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail($"expected true or false, found {Describe(v)}", path),
        };

        /// <summary>
        /// Inside Document this method's name hides the class System.Enum, which is why the calls
        /// below spell out the namespace.
        /// </summary>
        private T Enum<T>(JsonElement v, string path) where T : struct, Enum
        {
            var name = typeof(T).Name;
            switch (v.ValueKind)
            {
                case JsonValueKind.String:
                    var s = v.GetString()!;
                    if (TryEnumName<T>(s, out var byName)) return byName;
                    throw Fail($"unknown {name} {Quote(s)}", path);
                case JsonValueKind.Number:
                    // Only defined values pass: for BlockType 10 gives Collectable and 11 fails.
                    // IsDefined needs n to have the enumeration's underlying type, so an
                    // enumeration not based on int would throw here.
                    if (v.TryGetInt32(out var n) && System.Enum.IsDefined(typeof(T), n))
                        return (T)System.Enum.ToObject(typeof(T), n);
                    throw Fail($"{name} has no value {Raw(v)}", path);
                default:
                    throw Fail($"expected a {name} name or number, found {Describe(v)}", path);
            }
        }

        // Exact, case-sensitive names only: "3" or "Block1, Block2" are not names.
        private static bool TryEnumName<T>(string s, out T value) where T : struct, Enum
        {
            foreach (var n in System.Enum.GetNames<T>())
            {
                if (n == s)
                {
                    value = System.Enum.Parse<T>(n);
                    return true;
                }
            }
            // The default is the member with value 0, a real name in these enumerations, so
            // callers must look at the result before using value.
            value = default;
            return false;
        }

        /// <summary>
        /// Reads each element through the given function, in document order, and extends the path
        /// with the index, so a fault in the thirteenth tile is reported under $.tiles[12]. An
        /// empty array gives an empty list; null is refused.
        /// </summary>
        private List<T> List<T>(JsonElement v, string path, Func<JsonElement, string, T> element)
        {
            if (v.ValueKind != JsonValueKind.Array)
                throw Fail($"expected an array, found {Describe(v)}", path);
            var list = new List<T>(v.GetArrayLength());
            var i = 0;
            foreach (var e in v.EnumerateArray())
            {
                list.Add(element(e, $"{path}[{i}]"));
                i++;
            }
            return list;
        }

        /// <summary>
        /// A map keyed by booster type, as an object of names or an array of {"Key", "Value"}
        /// entries. Entries present replace the entry of their key; other keys stay.
        /// </summary>
        private void BoosterMap<TValue>(JsonElement v, string path, Dictionary<BoosterType, TValue> map,
            Func<JsonElement, string, TValue> value)
        {
            // Keys met in this document. The map itself cannot tell a repeated key, since it may
            // already hold a default for a key that is named for the first time.
            var seen = new HashSet<BoosterType>();
            if (v.ValueKind == JsonValueKind.Object)
            {
                // Keys must be names in this form, not numbers. CheckSyntax has refused repeated
                // members, so no key can come twice.
                foreach (var m in v.EnumerateObject())
                {
                    var at = Child(path, m.Name);
                    if (!TryEnumName<BoosterType>(m.Name, out var key))
                        throw Fail($"unknown BoosterType {Quote(m.Name)}", at);
                    seen.Add(key);
                    map[key] = value(m.Value, at);
                }
                return;
            }
            if (v.ValueKind != JsonValueKind.Array)
                throw Fail($"expected an object or an array of Key/Value entries, found {Describe(v)}", path);
            var i = 0;
            foreach (var entry in v.EnumerateArray())
            {
                var at = $"{path}[{i++}]";
                ExpectObject(entry, at, "a Key/Value entry");
                if (!entry.TryGetProperty("Key", out var k)) throw Fail("entry has no \"Key\"", at);
                if (!entry.TryGetProperty("Value", out var val)) throw Fail("entry has no \"Value\"", at);
                var key = Enum<BoosterType>(k, Child(at, "Key"));
                // CheckSyntax cannot catch this repetition because each entry is an object of its
                // own. Comparing decoded keys also catches one booster given once as "Dynamite"
                // and once as 2.
                if (!seen.Add(key)) throw Fail($"BoosterType {key} is listed twice", Child(at, "Key"));
                map[key] = value(val, Child(at, "Value"));
            }
        }

        private void ExpectObject(JsonElement e, string path, string what)
        {
            if (e.ValueKind != JsonValueKind.Object)
                throw Fail($"expected {what}, found {Describe(e)}", path);
        }

        /// <summary>
        /// Words for the "found ..." half of a message. Objects and arrays are only named, not
        /// quoted, to keep it short; GetString cannot fail here because CheckSyntax has decoded
        /// every string.
        /// </summary>
        private static string Describe(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => $"the string {Quote(e.GetString()!)}",
            JsonValueKind.Number => $"the number {Raw(e)}",
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            JsonValueKind.Null => "null",
            _ => "nothing",
        };

        /// <summary>
        /// Shows a number as the document writes it, so 1.50 stays 1.50, and cuts very long ones.
        /// </summary>
        private static string Raw(JsonElement e) => LevelDataException.Escape(e.GetRawText(), LevelDataException.QuoteLength);

        /// <summary>Offending text as it may be shown: quoted, cut short, control characters escaped.</summary>
        private static string Quote(string s) => LevelDataException.Quote(s);

        // ---- parsing ----

        /// <summary>
        /// Parses strictly (no comments, no trailing commas, no repeated member names). A first
        /// pass over the tokens keeps track of the path so a syntax error says where it is.
        /// </summary>
        private JsonDocument Parse(string json)
        {
            // The JSON reader does not accept a byte order mark, so a leading one is dropped
            // before encoding.
            if (json.Length > 0 && json[0] == '\uFEFF') json = json[1..];
            // Blank text gets its own message here instead of the reader's complaint about missing
            // tokens.
            if (string.IsNullOrWhiteSpace(json)) throw Fail("the file is empty; it must hold one JSON object", "$");
            var bytes = Encoding.UTF8.GetBytes(json);
            // Has to come before JsonDocument.Parse, which accepts repeated member names and does
            // not give our path for a syntax error.
            CheckSyntax(bytes);
            // The caller owns the returned document and disposes it.
            return JsonDocument.Parse(bytes, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Disallow,
                AllowTrailingCommas = false,
            });
        }

        /// <summary>
        /// One object or array that is still open during CheckSyntax. The stack of frames from the
        /// root inwards is the current path.
        /// </summary>
        private sealed class Frame(bool isArray)
        {
            public readonly bool IsArray = isArray;
            /// <summary>
            /// EnterValue raises this before each element, so the first becomes 0; -1 means that no
            /// element has begun, and PathOf then writes no index.
            /// </summary>
            public int Index = -1;
            /// <summary>
            /// The member whose value is being read, or null before the first name and while a new
            /// name is being decoded. Unused for arrays.
            /// </summary>
            public string? Name;
            /// <summary>
            /// The names met so far in this object only. The comparison is ordinal, so "score" and
            /// "Score" are two different members.
            /// </summary>
            public readonly HashSet<string> Names = new(StringComparer.Ordinal);
        }

        /// <summary>
        /// Walks all tokens once and keeps the stack in step with them, so that any failure can be
        /// given a path. It returns nothing: passing means that the text is well formed, names are
        /// unique within their object, and every string decodes.
        /// </summary>
        private void CheckSyntax(byte[] bytes)
        {
            var stack = new List<Frame>();
            var reader = new Utf8JsonReader(bytes, ReaderOptions);
            try
            {
                while (reader.Read())
                {
                    switch (reader.TokenType)
                    {
                        case JsonTokenType.StartObject:
                            // The new value is counted in its parent before its own frame is
                            // pushed; the other way round, an array would count itself as its
                            // first element.
                            EnterValue(stack);
                            stack.Add(new Frame(false));
                            break;
                        case JsonTokenType.StartArray:
                            EnterValue(stack);
                            stack.Add(new Frame(true));
                            break;
                        case JsonTokenType.EndObject:
                        case JsonTokenType.EndArray:
                            // The reader has already matched the brackets, so a frame is there to
                            // remove. The parent keeps its name or index, so a missing comma after
                            // this value is still reported at the value.
                            stack.RemoveAt(stack.Count - 1);
                            break;
                        case JsonTokenType.PropertyName:
                            var top = stack[^1];
                            // A bad name is reported at the object that holds it.
                            top.Name = null;
                            var name = Text(ref reader, stack);
                            top.Name = name;
                            if (!top.Names.Add(name))
                                throw Fail($"member {Quote(name)} appears twice", PathOf(stack));
                            break;
                        case JsonTokenType.String:
                            EnterValue(stack);
                            // Decoded once here, so a string that is not text fails with its path.
                            Text(ref reader, stack);
                            break;
                        // Numbers, true, false and null have no content to decode, but still count
                        // as array elements.
                        default:
                            EnterValue(stack);
                            break;
                    }
                }
            }
            catch (JsonException ex)
            {
                // JsonException counts lines and positions from zero and may leave them out; the
                // message counts from one. The position within a line is in bytes, not characters.
                var line = (ex.LineNumber ?? 0) + 1;
                var column = (ex.BytePositionInLine ?? 0) + 1;
                // Built directly instead of through Fail in order to keep ex as the inner
                // exception.
                throw new LevelDataException(resource,
                    $"invalid JSON (line {line}, column {column}): {ShortenSyntaxMessage(TrimPosition(ex.Message))}", PathOf(stack), ex);
            }
        }

        // An escaped lone surrogate ("\ud800") is valid JSON but no text.
        private string Text(ref Utf8JsonReader reader, List<Frame> stack)
        {
            try
            {
                return reader.GetString()!;
            }
            catch (InvalidOperationException)
            {
                // Takes the token's bytes as written, because decoding is what failed; the message
                // therefore shows the escape sequence itself.
                var raw = Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan.ToArray());
                var what = reader.TokenType == JsonTokenType.PropertyName ? "member name" : "string";
                throw Fail($"{what} {Quote(raw)} is not valid text (a lone surrogate escape)", PathOf(stack));
            }
        }

        // The reader quotes a mistyped literal with everything after it; keep the start only.
        private static string ShortenSyntaxMessage(string message)
        {
            // A message that starts with 'nope, 1' is an invalid ... becomes "nope" is an invalid
            // ...: group 1 is cut at the first space or separator and group 2 is appended.
            // Messages of another shape are returned unchanged.
            var m = QuotedLiteral().Match(message);
            if (!m.Success) return message;
            var literal = m.Groups[1].Value;
            var end = literal.IndexOfAny([' ', '\t', '\r', '\n', ',', ']', '}', ':']);
            // With no separator, or one at the very start, the whole literal is kept rather than
            // an empty quote; Quote still limits its length.
            return Quote(end > 0 ? literal[..end] : literal) + " " + m.Groups[2].Value;
        }

        private static void EnterValue(List<Frame> stack)
        {
            // Call this once at the start of each value. Only arrays count their values; object
            // members are tracked by Name, and the root value has no frame around it.
            if (stack.Count > 0 && stack[^1].IsArray) stack[^1].Index++;
        }

        /// <summary>
        /// Joins the frames from the root inwards: an object at "tiles", an array at 12 and an
        /// object at "type" give $.tiles[12].type. A frame without a current name or index adds
        /// nothing, so the path then ends at the container.
        /// </summary>
        private static string PathOf(List<Frame> stack)
        {
            var sb = new StringBuilder("$");
            foreach (var f in stack)
            {
                if (f.IsArray) { if (f.Index >= 0) sb.Append('[').Append(f.Index).Append(']'); }
                else if (f.Name != null) sb.Append(Segment(f.Name));
            }
            return sb.ToString();
        }

        // The reader's message ends with its own zero-based position; ours is already given.
        private static string TrimPosition(string message)
        {
            var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            return (cut >= 0 ? message[..cut] : message).Trim();
        }
    }

    /// <summary>
    /// The one way to extend a path by a member, so paths from the token pass and from the value
    /// readers look alike.
    /// </summary>
    private static string Child(string path, string member) => path + Segment(member);

    /// <summary>
    /// A plain name gives ".width"; any other goes in brackets, so "my key" gives ['my key'] and
    /// its dots or spaces cannot be taken for path syntax. Such names are escaped and cut to 40
    /// characters.
    /// </summary>
    private static string Segment(string member) =>
        PlainMember().IsMatch(member) ? "." + member : "['" + LevelDataException.Escape(member, 40).Replace("'", "\\'") + "']";

    /// <summary>
    /// Singleline lets '.' match line breaks too, since the quoted rest of the document may span
    /// several lines.
    /// </summary>
    [GeneratedRegex(@"^'(.*)' (is .*)$", RegexOptions.Singleline)]
    private static partial Regex QuotedLiteral();

    [GeneratedRegex(@"^[A-Za-z_$][A-Za-z0-9_$]*$")]
    private static partial Regex PlainMember();
}
