using System.Globalization;
using System.Text;

namespace Mosswick.Server;

/// <summary>One persona's result on one level, from the bot's CSV.</summary>
public sealed record BotResult(double WinRate, int Plays);

/// <summary>
/// The difficulty bot's table (the CSV of <c>mosswick-sim bot --csv</c>): the win rate of each
/// persona on each level. Columns are found by their header names, and personas are whatever
/// names the file holds, so new personas and columns need nothing here.
/// </summary>
public sealed class BotTable
{
    private readonly Dictionary<(int Level, string Persona), BotResult> _results;

    private BotTable(string source, IReadOnlyList<string> personas, Dictionary<(int, string), BotResult> results)
    {
        Source = source;
        Personas = personas;
        _results = results;
    }

    /// <summary>Where the table came from, for the page.</summary>
    public string Source { get; }

    /// <summary>The personas in the order the file first names them.</summary>
    public IReadOnlyList<string> Personas { get; }

    public BotResult? Result(int level, string persona) => _results.GetValueOrDefault((level, persona));

    /// <summary>The levels the table has a result for.</summary>
    public IEnumerable<int> Levels => _results.Keys.Select(k => k.Level).Distinct();

    /// <summary>Reads the file; a file that is not such a table fails with one line saying where and why.</summary>
    public static BotTable Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"cannot read the bot table {path}: {e.Message}", e);
        }
        return Parse(text, path);
    }

    public static BotTable Parse(string text, string source)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        if (lines.Length == 0 || lines[0].Trim().Length == 0) throw new InvalidDataException($"{source}: the bot table is empty");
        var header = SplitRow(lines[0], source, 1).Select(h => h.Trim()).ToList();
        int Column(string name, bool required)
        {
            var i = header.IndexOf(name);
            if (i < 0 && required) throw new InvalidDataException($"{source}: the bot table has no \"{name}\" column (line 1: {Shorten(lines[0])})");
            return i;
        }
        var levelColumn = Column("level", true);
        var personaColumn = Column("persona", true);
        var rateColumn = Column("win_rate", false);
        var playsColumn = Column("plays", false);
        var winsColumn = Column("wins", false);
        if (rateColumn < 0 && (playsColumn < 0 || winsColumn < 0))
            throw new InvalidDataException($"{source}: the bot table needs a \"win_rate\" column, or \"plays\" and \"wins\"");

        var personas = new List<string>();
        var sums = new Dictionary<(int, string), (double RateSum, long Plays, long Wins, int Rows)>();
        for (var n = 1; n < lines.Length; n++)
        {
            if (lines[n].Trim().Length == 0) continue;
            var cells = SplitRow(lines[n], source, n + 1);
            string Cell(int i) => i < cells.Count ? cells[i].Trim() : throw new InvalidDataException($"{source}:{n + 1}: the row has {cells.Count} cells, the header {header.Count}");
            if (!int.TryParse(Cell(levelColumn), NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level < 1)
                throw new InvalidDataException($"{source}:{n + 1}: level must be a whole number of at least 1, found \"{Shorten(Cell(levelColumn))}\"");
            var persona = Cell(personaColumn);
            if (persona.Length == 0 || persona.Length > 40) throw new InvalidDataException($"{source}:{n + 1}: the persona must be a name of 1 to 40 characters");
            int plays = 0, wins = 0;
            var counted = playsColumn >= 0 && winsColumn >= 0
                && int.TryParse(Cell(playsColumn), NumberStyles.None, CultureInfo.InvariantCulture, out plays)
                && int.TryParse(Cell(winsColumn), NumberStyles.None, CultureInfo.InvariantCulture, out wins)
                && wins <= plays;
            double rate;
            if (rateColumn >= 0)
            {
                if (!double.TryParse(Cell(rateColumn), NumberStyles.Float, CultureInfo.InvariantCulture, out rate) || !(rate >= 0 && rate <= 1))
                    throw new InvalidDataException($"{source}:{n + 1}: win_rate must be a number from 0 to 1, found \"{Shorten(Cell(rateColumn))}\"");
            }
            else if (counted && plays > 0) rate = (double)wins / plays;
            else throw new InvalidDataException($"{source}:{n + 1}: plays and wins must be whole numbers, with wins no more than plays");

            if (!personas.Contains(persona)) personas.Add(persona);
            var key = (level, persona);
            var s = sums.GetValueOrDefault(key);
            sums[key] = (s.RateSum + rate, s.Plays + (counted ? plays : 0), s.Wins + (counted ? wins : 0), s.Rows + 1);
        }
        if (sums.Count == 0) throw new InvalidDataException($"{source}: the bot table has a header and no rows");

        // A level played in more than one run is pooled by its plays when the file counts them.
        var results = sums.ToDictionary(p => p.Key, p => p.Value.Plays > 0
            ? new BotResult((double)p.Value.Wins / p.Value.Plays, (int)Math.Min(int.MaxValue, p.Value.Plays))
            : new BotResult(p.Value.RateSum / p.Value.Rows, 0));
        return new BotTable(source, personas, results);
    }

    /// <summary>One CSV row: cells split at commas outside quotes, "" inside quotes for a quote.</summary>
    private static List<string> SplitRow(string line, string source, int lineNumber)
    {
        var cells = new List<string>();
        var cell = new StringBuilder();
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (quoted)
            {
                if (c != '"') cell.Append(c);
                else if (i + 1 < line.Length && line[i + 1] == '"') { cell.Append('"'); i++; }
                else quoted = false;
            }
            else if (c == '"') quoted = true;
            else if (c == ',') { cells.Add(cell.ToString()); cell.Clear(); }
            else cell.Append(c);
        }
        if (quoted) throw new InvalidDataException($"{source}:{lineNumber}: a quoted cell is not closed");
        cells.Add(cell.ToString());
        return cells;
    }

    private static string Shorten(string s) => s.Length <= 60 ? s : s[..60] + "…";
}
