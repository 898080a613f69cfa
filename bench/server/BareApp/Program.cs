// A bare ASP.NET Core app: the server's statistics route and answer, without reading, checking or storing anything.
var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
builder.Logging.ClearProviders();
builder.WebHost.UseUrls(args.Length > 0 ? args[0] : "http://127.0.0.1:5190");
var app = builder.Build();
var answer = "{\"data\":{}}"u8.ToArray();
app.MapPost("/stats/startLevel", async context =>
{
    context.Response.ContentType = "application/json; charset=utf-8";
    await context.Response.Body.WriteAsync(answer);
});
app.Run();
