namespace HopTower;

/// <summary>The clips the game plays: resource paths of the files under assets/Sound.</summary>
public static class SoundNames
{
    public const string Walk = "Sound/walk";
    public const string Hurt = "Sound/hurt";
    public const string Jump = "Sound/jump";
    public const string Land = "Sound/land";
    public const string Select = "Sound/select";
    public const string Typing = "Sound/typing";
    public const string Wind = "Sound/wind";
    public const string MenuTheme = "Sound/bgm_menu";
    public const string StageTheme = "Sound/bgm_stage";
    public const string EndingTheme = "Sound/bgm_ending";
}

/// <summary>The game's two scenes.</summary>
public static class SceneNames
{
    public const string Main = "Main";
    public const string Stage = "Stage";
}

/// <summary>Packaged resources the game reads by path.</summary>
public static class ResourceNames
{
    /// <summary>The Korean-capable font (the file behind it is the host's to choose); an exchanged caption takes it at 0.7 of its size.</summary>
    public const string KoreanFont = "Font/DOSMyungjo";
    /// <summary>The font of every other text, drawn at its size.</summary>
    public const string TextFont = "Font/Default";
    public const string NpcScript = "Tables/npc_script";
    public const string LanguagePack = "Tables/language_pack";
    /// <summary>The text catalogue: every wording the language pack does not hold.</summary>
    public const string Texts = "Tables/texts";
    /// <summary>The climb's stage file.</summary>
    public const string Stage = "Stage/stage";
    /// <summary>The nine-sliced panel behind menus, talk and the play display.</summary>
    public const string Panel = "Art/UI/panel.png";
    /// <summary>The flight preview's dot: soft and white, tinted by the scene.</summary>
    public const string PathDot = "Art/Fx/dot.png";
    /// <summary>The nine-sliced button of the menus and panels.</summary>
    public const string Button = "Art/UI/button.png";
    /// <summary>The tower of the menu, the loading panel and the ending.</summary>
    public const string Tower = "Art/Menu/tower.png";
}

/// <summary>
/// The climbers' action names: the character's current action and, the same words, the
/// triggers and states of its animation; "is_run" is the animation's walking flag.
/// </summary>
public static class ActionNames
{
    public const string Idle = "idle";
    public const string Run = "run";
    public const string Crouch = "crouch";
    public const string Jump = "jump";
    public const string Hurt = "hurt";
    public const string Fall = "fall";
    public const string Slope = "slope";
    public const string IsRun = "is_run";
}

/// <summary>The tags the game's behaviours tell colliders apart by.</summary>
public static class GameTags
{
    public const string Player = "Player";
    public const string Wall = "Wall";
    public const string Platform = "Platform";
    public const string Slope = "Slope";
}
