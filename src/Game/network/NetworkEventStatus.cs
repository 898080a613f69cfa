namespace Network;

/// <summary>How one attempt at a backend request ended.</summary>
public enum NetworkEventStatus
{
    Success = 0,
    ServerError = 1,
    NetworkError = 2,
    ParsingError = 3,
}
