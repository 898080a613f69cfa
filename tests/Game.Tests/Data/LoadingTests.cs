/*
 * Checks that GameData and FileUtils find a resource by its path, pass its text to the reader and
 * put the path into the error when that fails. WithTexts puts a dictionary in place of the text
 * source while a test body runs; the last test reads the packaged files directly. Loads must
 * happen inside the body given to WithTexts, because the source is swapped back when it returns or
 * throws.
 */
using Mosswick.Game.Common;
using static Mosswick.Game.Tests.Data.Fixtures;

namespace Mosswick.Game.Tests.Data;

/// <summary>Loading by resource path through the swappable text source.</summary>
public class LoadingTests
{
    private static T WithTexts<T>(Dictionary<string, string> texts, Func<T> body)
    {
        // The text source is the loop's: a fresh one keeps this test's texts to itself.
        _ = new Mosswick.Engine.HeadlessHost();
        var saved = GameData.TextSource;
        // A path missing from the dictionary yields null, which the loader reports as resource not
        // found.
        Mosswick.Engine.EngineLoop.Current!.Services.Set(new ResourceTexts(p => texts.GetValueOrDefault(p)));
        try { return body(); }
        finally { Mosswick.Engine.EngineLoop.Current!.Services.Set(new ResourceTexts(saved)); }
    }

    [Fact]
    public void Levels_and_configuration_load_by_resource_path()
    {
        var texts = new Dictionary<string, string>
        {
            ["Levels/4"] = Level(("id", "4")),
            ["game_configuration"] = """{"maxLives": 7}""",
        };
        var (level, config) = WithTexts(texts, () => (GameData.LoadLevel(4), GameData.LoadConfiguration()));
        Assert.Equal(4, level.id);
        Assert.Equal(7, config.maxLives);
        Assert.Equal("Levels/12", GameData.LevelResourceName(12));
    }

    [Fact]
    public void A_missing_resource_fails_with_its_name()
    {
        var ex = Assert.Throws<LevelDataException>(() =>
            WithTexts(new Dictionary<string, string>(), () => FileUtils.LoadJsonFile<Level>(new LevelReader(), "Levels/99")));
        Assert.Equal("Levels/99: resource not found", ex.Message);
        Assert.Null(ex.JsonPath);
    }

    [Fact]
    public void A_bad_resource_names_its_path_in_the_error()
    {
        // The base level has no limitType, so this override adds the member instead of replacing
        // one.
        var texts = new Dictionary<string, string> { ["Levels/2"] = Level(("id", "2"), ("limitType", "\"Turns\"")) };
        var ex = Assert.Throws<LevelDataException>(() => WithTexts(texts, () => GameData.LoadLevel(2)));
        Assert.Equal("Levels/2: unknown LimitType \"Turns\" at $.limitType", ex.Message);
    }

    [Fact]
    public void The_packaged_files_sit_under_the_output_folder()
    {
        Assert.NotNull(GameData.ReadPackagedFile("game_configuration"));
        Assert.NotNull(GameData.ReadPackagedFile("Levels/1"));
        Assert.Null(GameData.ReadPackagedFile("Levels/0"));
        // A path that climbs out with .. gives null, although the plain name read above gives a
        // file.
        Assert.Null(GameData.ReadPackagedFile("../Resources/game_configuration"));
    }
}
