namespace Network;

/// <summary>The HTTP method of a backend request.</summary>
public enum RequestType
{
    post = 0,
    get = 1,
    put = 2,
    delete = 3,
}
