namespace Network;

/// <summary>The payload of an answer; each request kind fills what it needs.</summary>
public class ResponseData
{
    public string? token;
    public string? userId;
    public bool isNew;
    public UserData? user;
}
