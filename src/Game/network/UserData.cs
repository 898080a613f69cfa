namespace Network;

/// <summary>The player's profile as the backend sends it; the game reads none of it.</summary>
public class UserData
{
}
