/*
 * Holds the client's requests against the catalogue shared with the server, so that a path, method
 * or body member changed on one side alone fails here. The table pairs each event type with the
 * name of its catalogue entry and a sample body; one test compares every row with that entry, and
 * the other makes sure that no event type is missing from the table.
 */
using System.Text.Json;
using Mosswick.Shared;
using Network;

namespace Mosswick.Game.Tests.Network;

/// <summary>The client sends each kind on the shared catalogue's path and method, with a body of exactly its members.</summary>
public class RequestCatalogueTests
{
    // Every optional member filled in, so that a body names all it can.
    public static TheoryData<EventType, string, object?> Kinds => new()
    {
        { EventType.Authorize, nameof(RequestCatalogue.Authorize), new AuthorizeBody("id") },
        { EventType.GetProfile, nameof(RequestCatalogue.GetProfile), null },
        { EventType.DeletePlayer, nameof(RequestCatalogue.DeletePlayer), null },
        { EventType.PushToken, nameof(RequestCatalogue.PushToken), new PushTokenBody("t", 1) },
        { EventType.MatchStart, nameof(RequestCatalogue.MatchStart), null },
        { EventType.MatchFinish, nameof(RequestCatalogue.MatchFinish), null },
        { EventType.StatsSession, nameof(RequestCatalogue.Session), new SessionBody(1, 2) },
        { EventType.StatsBuyBooster, nameof(RequestCatalogue.BuyBooster), new BuyBoosterBody("Dynamite", 1, 2) },
        { EventType.StatsBuyMoves, nameof(RequestCatalogue.BuyMoves), new CostBody(1, 2) },
        { EventType.StatsBuyLives, nameof(RequestCatalogue.BuyLives), new CostBody(1) },
        { EventType.StatsStartLevel, nameof(RequestCatalogue.StartLevel), new LevelBody(1) },
        { EventType.StatsFinishLevel, nameof(RequestCatalogue.FinishLevel), new LevelBody(1) },
        { EventType.StatsFailLevel, nameof(RequestCatalogue.FailLevel), new LevelBody(1) },
        { EventType.StatsViewAd, nameof(RequestCatalogue.ViewAd), new MoneyBody(1) },
        { EventType.StatsViewAddMoveAd, nameof(RequestCatalogue.ViewAddMoveAd), new LevelBody(1) },
        { EventType.StatsViewDoubleRewardAd, nameof(RequestCatalogue.ViewDoubleRewardAd), new LevelBody(1) },
        { EventType.StatsViewStory, nameof(RequestCatalogue.ViewStory), new StoryBody(1) },
        { EventType.StatsGetDailyBonus, nameof(RequestCatalogue.GetDailyBonus), new DailyBonusBody(1, 2) },
        { EventType.StatsUseBooster, nameof(RequestCatalogue.UseBooster), new BoosterBody("Dynamite", 2) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_kind_goes_on_its_catalogue_path_and_method_with_exactly_its_members(EventType type, string entryName, object? body)
    {
        // Looks the entry up by name among the public static fields; the name comes from nameof,
        // so a renamed entry breaks the build and not this lookup.
        var entry = (RequestEntry)typeof(RequestCatalogue).GetField(entryName)!.GetValue(null)!;
        var sent = new EventsFactory().createEvent(1, type, body, null)!;
        Assert.Equal(entry.Path, EventsFactory.PathOf(type));
        Assert.Equal(entry.Method, sent.requestType.ToString().ToUpperInvariant());
        // The body is declared as object, so the serialiser goes by its runtime type and writes
        // that record's members. A request without a body must have an entry without members.
        var members = body == null ? [] : JsonDocument.Parse(JsonSerializer.Serialize(body)).RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // Compares as sequences, so the order of the members counts as well as their names.
        Assert.Equal(entry.Members, members);
    }

    [Fact]
    public void Every_kind_the_client_knows_is_in_the_table_above()
    {
        // Compared as sets, so row order is free; a new event type fails here until it gets a row.
        var listed = Kinds.Select(row => (EventType)row[0]).ToHashSet();
        Assert.Equal(Enum.GetValues<EventType>().ToHashSet(), listed);
    }
}
