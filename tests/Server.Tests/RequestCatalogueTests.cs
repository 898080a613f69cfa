/*
 * Finds the catalogue's POST entries by reflection and checks each against the server's request
 * kinds, matched by path.
 */
using Mosswick.Shared;

namespace Mosswick.Server.Tests;

/// <summary>The server reads each request on the shared catalogue's path with exactly the catalogue's body members.</summary>
public class RequestCatalogueTests
{
    /// <summary>
    /// Yields field names, which the test resolves back to entries, so a newly added POST field
    /// becomes a case without a change here.
    /// </summary>
    public static TheoryData<string> Entries => new(typeof(RequestCatalogue).GetFields()
        .Where(f => f.FieldType == typeof(RequestEntry) && ((RequestEntry)f.GetValue(null)!).Method == RequestCatalogue.Post)
        .Select(f => f.Name));

    [Theory]
    [MemberData(nameof(Entries))]
    public void Every_posted_kind_is_read_by_the_server_with_the_catalogues_members(string name)
    {
        var entry = (RequestEntry)typeof(RequestCatalogue).GetField(name)!.GetValue(null)!;
        RequestKind[] all = [RequestKinds.Authorize, RequestKinds.Session, RequestKinds.PushToken, .. RequestKinds.Events];
        // Fails when no kind has the path and also when two share it.
        var kind = Assert.Single(all, k => k.Path == entry.Path);
        Assert.Equal(entry.Members, kind.Fields.Select(f => f.Name));
    }
}
