/*
 * Cycles three labels above the top floor while fever lasts. Game opens with ShowEnterFever, calls
 * UpdateFever on each colour tick and EndFever when fever stops, and recolours through SetColor as
 * its meter blinks. lastTextIdx and lastTopFloorNumber hold the place in the cycle, and
 * startAlphas carries each label's opacity from EndFever into the fade's callback.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Rendering;
using Quindle.Engine.Tweening;

namespace Quindle.Play;

/// <summary>The fever labels over the top floor: shown in turn, pushed back as new ones come, faded out at the end.</summary>
public sealed class FeverText : Component
{
    /// <summary>
    /// Lies outside the floor numbers Game hands out, which count up from 0, so the next
    /// UpdateFever takes its floor as new.
    /// </summary>
    private const int None = int.MinValue;

    internal TextLabel[] texts = [];
    internal float[] startAlphas = [];
    internal int lastTopFloorNumber;
    internal int lastTextIdx;
    internal TweenHandle fadeOutTween;

    // The fade's callback, made once rather than at every fever's end.
    private Action<float> onFadeOut = null!;

    protected override void Awake()
    {
        onFadeOut = OnFadeOutTweenUpdate;
        lastTopFloorNumber = None;
        lastTextIdx = -1;
        texts = GetComponentsInChildren<TextLabel>(includeInactive: true);
        startAlphas = new float[texts.Length];
        foreach (var t in texts)
        {
            t.gameObject.SetActive(false);
        }
    }

    public void Restart()
    {
        foreach (var t in texts)
        {
            t.gameObject.SetActive(false);
        }

        KillFade();
        lastTopFloorNumber = None;
        lastTextIdx = -1;
    }

    public void ShowEnterFever(Floor topFloor, Color color)
    {
        lastTopFloorNumber = None;
        lastTextIdx = -1;
        ShowText(topFloor.transform.position + new Vector3(0f, 2.5f, 0f), color);
        // A fade left from the last fever would go on dimming the new label through onFadeOut.
        KillFade();
    }

    private void KillFade()
    {
        if (fadeOutTween.IsPlaying())
        {
            fadeOutTween.Kill();
        }
    }

    internal void ShowText(Vector3 position, Color color)
    {
        // Needs at least three labels. From -1 the index runs 0, 1, 2, 0, so a fourth text takes
        // over the oldest label.
        var index = (lastTextIdx + 1) % 3;
        var label = texts[index];
        label.gameObject.SetActive(true);
        label.color = color.WithAlpha(1f);
        label.sortingOrder = -1;
        label.transform.position = position;
        lastTextIdx = index;
    }

    public void UpdateFever(Floor topFloor)
    {
        if (lastTopFloorNumber == topFloor.number)
        {
            return;
        }

        ShowText(topFloor.transform.position + new Vector3(0f, 2.5f, 0f), topFloor.stdShade);
        // Labels already showing drop one layer and 0.33 in opacity per new floor: 1, 0.67, 0.34,
        // then reuse.
        for (var i = 0; i < texts.Length; i++)
        {
            var label = texts[i];
            if (i != lastTextIdx && label.gameObject.activeSelf)
            {
                label.sortingOrder -= 1;
                label.alpha -= 0.33f;
            }
        }

        lastTopFloorNumber = topFloor.number;
    }

    public void SetColor(Color color)
    {
        foreach (var label in texts)
        {
            if (label.gameObject.activeSelf)
            {
                label.color = color;
            }
        }
    }

    public void EndFever()
    {
        lastTopFloorNumber = None;
        for (var i = 0; i < texts.Length; i++)
        {
            startAlphas[i] = texts[i].alpha;
        }

        fadeOutTween = scene.Tweens.FromTo(0f, 1f, 1.4f, onFadeOut).SetEase(Ease.OutQuart).SetRecyclable();
    }

    internal void OnFadeOutTweenUpdate(float value)
    {
        for (var i = 0; i < texts.Length; i++)
        {
            var label = texts[i];
            if (!label.gameObject.activeSelf)
            {
                continue;
            }

            // Subtracting from the saved opacity makes fainter labels vanish first: one saved at
            // 0.34 goes off once value reaches 0.34, a full one at 1.
            var a = startAlphas[i] - value;
            label.alpha = a;
            if (a <= 0f)
            {
                label.gameObject.SetActive(false);
            }
        }
    }
}
