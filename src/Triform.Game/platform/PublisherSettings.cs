using System.Collections;
using System.Globalization;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// Designer settings of the publisher services (page addresses, the desktop video's length and
/// panel) and the desktop rewarded video itself: a panel that counts down in real time, then
/// grants; closing it early grants nothing.
/// </summary>
public class PublisherSettings : Component
{
    public string PrivacyPolicyUrl;
    public string ContactUrl;
    public string MoreGamesUrl;
    /// <summary>Real seconds a desktop rewarded video lasts.</summary>
    public int RewardedVideoSeconds = 5;
    /// <summary>The video panel; built on first use when the scene has none.</summary>
    public GameObject VideoPanel;
    public Text VideoText;
    public Button VideoCloseButton;
    /// <summary>"{0}" is replaced by the seconds left.</summary>
    public string VideoTextFormat = "奖励视频 {0}";

    private string _playing;
    private Routine _video;
    private bool _closeWired;

    /// <summary>The tag of the video being shown, none when no video runs.</summary>
    public string PlayingTag => _playing;

    internal void PlayRewardedVideo(string tag)
    {
        if (_playing != null)
        {
            Log.Warning("A rewarded video is already showing; \"" + tag + "\" is ignored.");
            return;
        }
        if (!isActiveAndEnabled)
        {
            Log.Warning("The publisher settings object is inactive; no rewarded video is available.");
            return;
        }
        EnsurePanel();
        _playing = tag;
        VideoPanel.SetActive(true);
        _video = StartCoroutine(Video(tag));
    }

    /// <summary>The panel's close button: ends the video early, without its reward.</summary>
    public void CloseRewardedVideo()
    {
        if (_playing == null) return;
        Log.Info("Rewarded video \"" + _playing + "\" closed before its end; no reward.");
        StopCoroutine(_video);
        Finish();
    }

    private IEnumerator Video(string tag)
    {
        var second = new WaitForSecondsRealtime(1f);
        for (int left = Math.Max(1, RewardedVideoSeconds); left > 0; left--)
        {
            if (VideoText != null) VideoText.text = string.Format(CultureInfo.InvariantCulture, VideoTextFormat, left);
            yield return second;
        }
        Finish();
        PublisherServices.RaiseReward(tag);
    }

    private void Finish()
    {
        _playing = null;
        _video = null;
        if (VideoPanel != null) VideoPanel.SetActive(false);
    }

    public override void OnDisable()
    {
        // A video cut short by leaving the screen grants nothing.
        if (_playing != null) Finish();
    }

    private void EnsurePanel()
    {
        if (VideoPanel == null) BuildPanel();
        if (VideoCloseButton != null && !_closeWired)
        {
            VideoCloseButton.onClick.AddListener(CloseRewardedVideo);
            _closeWired = true;
        }
    }

    /// <summary>A dimmed full-screen panel with the seconds left and a close button, on its own canvas above the game's.</summary>
    private void BuildPanel()
    {
        var canvasObject = new GameObject("RewardedVideoCanvas", transform);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortingOrder = 1000;

        VideoPanel = new GameObject("RewardedVideoPanel", canvasObject.transform);
        VideoPanel.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.85f);
        RectTransform.Of(VideoPanel).Stretch();

        var countdown = new GameObject("Countdown", VideoPanel.transform);
        VideoText = countdown.AddComponent<Text>();
        VideoText.color = Color.White;
        VideoText.fontSize = 40;
        VideoText.alignment = TextAnchor.MiddleCenter;
        RectTransform.Of(countdown).Place(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(480, 80));

        var close = new GameObject("Close", VideoPanel.transform);
        var closeImage = close.AddComponent<Image>();
        closeImage.sprite = Sprite.Icon(SpriteIcon.Cross);
        VideoCloseButton = close.AddComponent<Button>();
        VideoCloseButton.targetGraphic = closeImage;
        RectTransform.Of(close).Place(new System.Numerics.Vector2(1f, 1f), new System.Numerics.Vector2(-40, -40), new System.Numerics.Vector2(56, 56));
        VideoPanel.SetActive(false);
    }
}
