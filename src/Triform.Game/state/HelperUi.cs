using System.Collections;
using System.Globalization;
using Triform.Engine;

namespace Triform.Game;

public static partial class Helper
{
    private const float MessageFade = 0.3f;

    /// <summary>Fades a message in, keeps it for <paramref name="stayDuration"/> seconds, fades it out and hides it.</summary>
    public static void ShowMessage(Text messageUi, string msg, Color textClr, float stayDuration)
    {
        if (messageUi == null) return;
        Tweens.Kill(messageUi);
        messageUi.text = msg;
        messageUi.gameObject.SetActive(true);
        messageUi.color = new Color(textClr.r, textClr.g, textClr.b, 0f);
        Tweens.Float(messageUi, 0f, 1f, MessageFade, a => SetAlpha(messageUi, a), () =>
            // The stay is a tween of nothing, so the whole sequence ends with the text's object.
            Tweens.Float(messageUi, 0f, 0f, stayDuration, null, () =>
                Tweens.Float(messageUi, 1f, 0f, MessageFade, a => SetAlpha(messageUi, a), () => messageUi.gameObject.SetActive(false))));
    }

    private static void SetAlpha(Text t, float a)
    {
        var c = t.color;
        t.color = new Color(c.r, c.g, c.b, a);
    }

    /// <summary>
    /// Counts down in real time on <paramref name="instance"/> (whose other routines are stopped)
    /// from the whole minutes of the duration, less the wall-clock time since the start.
    /// </summary>
    public static void StartRealtimeCountdown(Component instance, DateTime countdownStartTime, float totalCountdownDurationInMinutes,
        string stringToConcat, Text countdownUi, Action onCountdownEnd)
    {
        if (instance == null) return;
        instance.StopAllCoroutines();
        instance.StartCoroutine(Countdown(countdownStartTime, totalCountdownDurationInMinutes, stringToConcat, countdownUi, onCountdownEnd));
    }

    private static IEnumerator Countdown(DateTime start, float minutes, string format, Text ui, Action onEnd)
    {
        var remaining = TimeSpan.FromMinutes((int)minutes) - (Time.Now - start);
        Log.Info(((long)remaining.TotalSeconds).ToString(CultureInfo.InvariantCulture) + " total seconds...");
        var second = new WaitForSecondsRealtime(1f);
        var oneSecond = TimeSpan.FromSeconds(1);
        while ((long)remaining.TotalSeconds > 0)
        {
            remaining -= oneSecond;
            if (ui != null)
                ui.text = string.Format(CultureInfo.InvariantCulture, format ?? "{0}",
                    remaining.Hours.ToString(CultureInfo.InvariantCulture) + ":" + remaining.Minutes.ToString(CultureInfo.InvariantCulture) + ":" + remaining.Seconds.ToString(CultureInfo.InvariantCulture));
            yield return second;
        }
        onEnd?.Invoke();
    }
}
