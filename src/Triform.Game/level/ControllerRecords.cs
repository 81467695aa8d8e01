using Triform.Engine;

namespace Triform.Game;

/// <summary>The level's panels and texts.</summary>
[Serializable]
public class Game_Dialogues
{
    public GameObject LevelComplete;
    public GameObject FinalComplete;
    public GameObject LevelFailed;
    public GameObject ReasonObject;
    public Image GameOverLogo;
    public Text GameOverText;
    public GameObject GameExit;
    public GameObject PauseMenu;
    public GameObject HelpScreen;
    public GameObject LoadingScreen;
    public GameObject Timer;
    public Text Timer_txt;
    public Text InstructionText;
    public Text coinsCollected;
}

/// <summary>The level's music and result sounds.</summary>
[Serializable]
public class SFX_Objects
{
    public List<GameObject> BGMusicLoops = new();
    public AudioClip LevelCompleteSFX;
    public AudioClip LevelFailedSFX;
    /// <summary>Plays the last-seconds warning while active.</summary>
    public GameObject CountDown;
}

/// <summary>One failure reason, by index.</summary>
[Serializable]
public class GameOver
{
    public Sprite Icon;
    public string Reason;
}
