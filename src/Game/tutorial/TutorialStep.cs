/// <summary>The tutorial script's steps, in the order the player meets them; stored by name.</summary>
public enum TutorialStep
{
    bus = 0,
    next = 1,
    playGame = 2,
    collect = 3,
    goals = 4,
    doubleRewards = 5,
    rocket = 6,
    bomb = 7,
    bubble = 8,
    disco = 9,
    ice = 10,
    duck = 11,
    kansas = 12,
    visitCanada = 13,
    vancouver = 14,
    nature = 15,
    visitMexico = 16,
    collectPhotos = 17,
    finish = 999,
}
