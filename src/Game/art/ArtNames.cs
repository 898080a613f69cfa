namespace Mosswick.Game.Art;

/// <summary>
/// Every sprite name the art library draws, in one place. Sizes are in pixels.
/// Board sprites use 128 px per unit, so one cube is one world unit; UI and backdrop sprites use
/// 100 px per unit (the UI lays them out in canvas pixels of the 1080 × 1920 reference anyway).
/// "9s" marks a nine-slice sprite; its border is listed as left, top, right, bottom.
///
/// | name | size | use |
/// |---|---|---|
/// | cube_1 … cube_6 | 128 × 128 | red heart, yellow star, green leaf, blue drop, purple gem, orange circle |
/// | rocket_horizontal, rocket_vertical | 128 × 128 | line rockets, pointing along the line they clear |
/// | dynamite | 128 × 128 | three sticks with a lit fuse |
/// | disco_ball | 128 × 128 | the mirrored colour bomb |
/// | ice, ice_cracked | 128 × 128 | frosted pane laid over a cell; the cracked look for a nearly broken pane |
/// | stone | 128 × 128 | grey rounded rock |
/// | bubble | 128 × 128 | translucent ball with a shine |
/// | duck | 128 × 128 | yellow toy duck, the collectable |
/// | board_square_light, board_square_dark | 128 × 128 | checker square drawn under each cell |
/// | board_frame | 128 × 128, 9s 48 | backdrop panel behind the whole board |
/// | fx_shard | 48 × 48 | greyscale cube fragment, tinted by the burst |
/// | fx_glow | 64 × 64 | round soft white glow |
/// | fx_sparkle | 64 × 64 | four-pointed white star sparkle |
/// | fx_coin | 64 × 64 | small flying coin |
/// | fx_streak | 256 × 48 | rocket trail, bright in the middle, fading to both ends |
/// | fx_ring | 128 × 128 | white shock ring for blasts |
/// | button_green, _blue, _orange, _red, _purple, _grey | 128 × 128, 9s 44, 40, 44, 52 | shared rounded buttons (grey = disabled) |
/// | panel_popup | 192 × 192, 9s 76 | white popup panel with outline and shadow |
/// | panel_header | 160 × 96, 9s 44, 40, 44, 44 | coloured header band of a popup |
/// | panel_goal_row | 128 × 128, 9s 44 | frame around the goal row |
/// | button_close | 96 × 96 | round close button |
/// | icon_heart, icon_heart_empty | 96 × 96 | life, lost life |
/// | icon_coin | 96 × 96 | coin |
/// | icon_star, icon_star_empty | 96 × 96 | earned and missing star |
/// | icon_gear, icon_play, icon_lock, icon_tick, icon_cross | 96 × 96 | settings, play, locked, goal met, goal missed |
/// | icon_music_on, icon_music_off, icon_sound_on, icon_sound_off | 96 × 96 | music and sound switches |
/// | icon_plus | 64 × 64 | green plus badge ("buy more") |
/// | booster_horizontal, booster_vertical, booster_dynamite, booster_colorbomb | 128 × 128 | HUD booster button pictures (HorizontalBomb, VerticalBomb, Dynamite, ColorBomb) |
/// | slider_track, slider_fill | 96 × 40, 9s 20, 18, 20, 18 | progress bar groove and fill |
/// | toggle_knob | 72 × 72 | round knob of a switch |
/// | map_node_current, map_node_played, map_node_locked | 112 × 112 | level buttons on the map |
/// | sky_home, sky_map, sky_match | 270 × 480 | gradient skies with clouds, stretched to the screen |
/// | curtain_left, curtain_right | 360 × 1280 | the two halves of the scene curtain, each half a portrait screen; closed, their half-medallions meet |
/// </summary>
public static class ArtNames
{
    public const string Cube1 = "cube_1", Cube2 = "cube_2", Cube3 = "cube_3", Cube4 = "cube_4", Cube5 = "cube_5", Cube6 = "cube_6";
    public const string RocketHorizontal = "rocket_horizontal", RocketVertical = "rocket_vertical";
    public const string Dynamite = "dynamite", DiscoBall = "disco_ball";
    public const string Ice = "ice", IceCracked = "ice_cracked", Stone = "stone", Bubble = "bubble", Duck = "duck";
    public const string BoardSquareLight = "board_square_light", BoardSquareDark = "board_square_dark", BoardFrame = "board_frame";

    public const string FxShard = "fx_shard", FxGlow = "fx_glow", FxSparkle = "fx_sparkle", FxCoin = "fx_coin", FxStreak = "fx_streak", FxRing = "fx_ring";

    public const string ButtonGreen = "button_green", ButtonBlue = "button_blue", ButtonOrange = "button_orange",
        ButtonRed = "button_red", ButtonPurple = "button_purple", ButtonGrey = "button_grey";
    public const string PanelPopup = "panel_popup", PanelHeader = "panel_header", PanelGoalRow = "panel_goal_row";
    public const string ButtonClose = "button_close";

    public const string IconHeart = "icon_heart", IconHeartEmpty = "icon_heart_empty", IconCoin = "icon_coin";
    public const string IconStar = "icon_star", IconStarEmpty = "icon_star_empty";
    public const string IconGear = "icon_gear", IconPlay = "icon_play", IconLock = "icon_lock", IconTick = "icon_tick", IconCross = "icon_cross";
    public const string IconMusicOn = "icon_music_on", IconMusicOff = "icon_music_off", IconSoundOn = "icon_sound_on", IconSoundOff = "icon_sound_off";
    public const string IconPlus = "icon_plus";

    public const string BoosterHorizontal = "booster_horizontal", BoosterVertical = "booster_vertical",
        BoosterDynamite = "booster_dynamite", BoosterColorBomb = "booster_colorbomb";

    public const string SliderTrack = "slider_track", SliderFill = "slider_fill", ToggleKnob = "toggle_knob";
    public const string MapNodeCurrent = "map_node_current", MapNodePlayed = "map_node_played", MapNodeLocked = "map_node_locked";

    public const string SkyHome = "sky_home", SkyMap = "sky_map", SkyMatch = "sky_match";
    public const string CurtainLeft = "curtain_left", CurtainRight = "curtain_right";
}
