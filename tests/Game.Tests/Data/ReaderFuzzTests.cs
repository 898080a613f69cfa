using System.Text;
using Mosswick.Game.Common;

namespace Mosswick.Game.Tests.Data;

/// <summary>
/// Mutated copies of the shipped levels and configuration: the reader loads each or fails with its
/// own error, never with anything else, and never hangs.
/// </summary>
public class ReaderFuzzTests
{
    private const int Mutations = 3000;

    // Pieces that break files in the ways editors, disks and people do.
    private static readonly string[] Inserts =
    [
        "{", "}", "[", "]", "\"", ",", ":", "\\", "\\ud800", "\\udfff", "\\u0000", "\\u001b", "\\n", "\n", "\0",
        "-1", "0", "2147483647", "99999999999", "1e400", "1.5", "NaN", "true", "null", "\"x\"",
        "\"$type\": \"Mosswick.Game.Common.Level\", ", "\"$type\": ", "Mosswick.Game.Common.", "é", "\uFFFD",
    ];

    [Fact(Timeout = 120_000)]
    public async Task Mutated_shipped_files_load_or_fail_with_the_readers_own_error()
    {
        await Task.Run(() =>
        {
            var sources = Enumerable.Range(1, 30)
                .Select(n => (name: GameData.LevelResourceName(n), text: GameData.ReadPackagedFile(GameData.LevelResourceName(n))!, config: false))
                .Append((name: GameData.ConfigurationResource, text: GameData.ReadPackagedFile(GameData.ConfigurationResource)!, config: true))
                .ToArray();
            var random = new Random(20261224);
            int loaded = 0, failed = 0;
            for (var i = 0; i < Mutations; i++)
            {
                // The configuration is one file of 31; give it a fair share of the mutations.
                var (name, text, config) = i % 4 == 0 ? sources[^1] : sources[random.Next(sources.Length - 1)];
                var mutated = Mutate(text, random);
                try
                {
                    if (config) LevelReader.ReadConfiguration(name, mutated);
                    else LevelReader.ReadLevel(name, mutated);
                    loaded++;
                }
                catch (LevelDataException e)
                {
                    BadFileTests.AssertSafeLine(e.Message);
                    failed++;
                }
                catch (Exception e)
                {
                    Assert.Fail($"mutation {i} of {name} threw {e.GetType().Name}: {e.Message}");
                }
            }
            // Both outcomes must occur, or the mutations test nothing.
            Assert.True(loaded > 0 && failed > 0, $"loaded {loaded}, failed {failed}");
        });
    }

    private static string Mutate(string text, Random random)
    {
        var sb = new StringBuilder(text);
        var steps = 1 + random.Next(3);
        for (var s = 0; s < steps && sb.Length > 0; s++)
        {
            var at = random.Next(sb.Length);
            switch (random.Next(5))
            {
                case 0: sb.Remove(at, Math.Min(1 + random.Next(8), sb.Length - at)); break;
                case 1: sb.Insert(at, Inserts[random.Next(Inserts.Length)]); break;
                case 2: sb[at] = (char)random.Next(0x20, 0x7F); break;
                case 3:
                {
                    // Change a number in place, where most of the ranges are.
                    var digits = "0123456789";
                    var from = text.IndexOfAny(digits.ToCharArray(), at % text.Length);
                    if (from >= 0 && from < sb.Length) sb.Insert(from, random.Next(2) == 0 ? "-" : "9999");
                    break;
                }
                default:
                {
                    var len = Math.Min(1 + random.Next(40), sb.Length - at);
                    sb.Insert(random.Next(sb.Length), sb.ToString(at, len));
                    break;
                }
            }
        }
        return sb.ToString();
    }
}
