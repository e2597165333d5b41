using System.Collections;
using LuaEngine;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.UI;
using Tarn.Platform.Tweening;
using KrelSDK;
using VeskUtils;
using VeskFramework.EffectSystem;

namespace Quarnel.UI;

/// <summary>Pictures, UV placement, radial fill and slider progress, dropdown items and widget placement for a window's controls.</summary>
public partial class UIController
{
    private const float LoadingRateStep = 0.1f;
    private const int InOutCubic = 10;

    // Fills and sliders run on the loader pool's routine host, so they go on while the window is hidden.
    private static ScriptBehaviour RoutineHost => LoaderFactory.Instance.RequireRoutineHost();

    /// <summary>Shows a sprite of an atlas; the window holds the atlas loader until the next picture for this image or its clear.</summary>
    public void SetImageSprite(Image img, string atlasPath, string spriteName, bool isAsync)
    {
        ArgumentNullException.ThrowIfNull(img);
        SwapImageLoader(img, UIModule.SetImageSprite(img, atlasPath, spriteName, isAsync));
    }

    public void SetRawImageTexture(RawImage img, string path, bool isAsync)
    {
        ArgumentNullException.ThrowIfNull(img);
        SwapImageLoader(img, null);
        SwapImageLoader(img, UIModule.SetRawImageTexture(img, path, isAsync));
    }

    /// <summary>Shows a downloaded picture when it arrives, if the image still exists and is shown; failures change nothing.</summary>
    public void SetImageSpriteFromServer(Image? img, string url)
    {
        if (img == null)
            return;
        HttpUtils.GetTexture(url, (code, tex, msg) =>
        {
            if (tex != null && img != null && img.sceneObject.activeInHierarchy)
                img.sprite = Sprite.Create(tex, new Rect(0f, 0f, tex.width, tex.height), Vector2.zero);
        }, 1, 5f);
    }

    public void SetRawImageFromServer(RawImage? img, string url)
    {
        if (img == null)
            return;
        HttpUtils.GetTexture(url, (code, tex, msg) =>
        {
            if (tex != null && img != null && img.sceneObject.activeInHierarchy)
                img.texture = tex;
        }, 1, 5f);
    }

    public void CopyImageSprite(Image imgDst, Image imgSrc)
    {
        ArgumentNullException.ThrowIfNull(imgDst);
        ArgumentNullException.ThrowIfNull(imgSrc);
        imgDst.sprite = imgSrc.sprite;
    }

    public void SetRawImageUVRect(RawImage? img, float x, float y, float w, float h)
    {
        CachedRect = new Rect(x, y, w, h);
        if (img != null)
            img.uvRect = CachedRect;
    }

    public void SetRawImageUVScaleOffset(RawImage? img, float x, float y, float z, float w)
    {
        CachedUVScaleOffset = new Vector4(x, y, z, w);
        if (img != null && img.materialForRendering is { } material)
            material.SetVector("_UVScaleOffset", CachedUVScaleOffset);
    }

    /// <summary>Moves the image's fill from start to end over real time; the callback runs once at the end.</summary>
    public void SetImageRadialRate(Image? img, float startRate, float endRate, float costTime, LuaFunctionRef? callback)
    {
        if (img == null)
        {
            callback?.Dispose();
            return;
        }
        if (ienMap.ContainsKey(img))
            ResetImageRadialRate(img);
        img.fillAmount = startRate;
        var routine = RadialFill(img, Time.realtimeSinceStartup, costTime, startRate, endRate, callback);
        ienMap[img] = RoutineHost.StartRoutine(routine);
        if (routine.Current is FillDone)
            ienMap.Remove(img);
    }

    /// <summary>Stops the image's fill routine and empties the fill; the stopped routine's callback is dropped uncalled.</summary>
    public void ResetImageRadialRate(Image img)
    {
        ArgumentNullException.ThrowIfNull(img);
        if (!ienMap.Remove(img, out var routine))
            return;
        RoutineHost.StopRoutine(routine);
        img.fillAmount = 0f;
    }

    /// <summary>Shows loading progress: 0.1 more each frame from 0 until the target, until it reaches 1; a new target while it runs is picked up.</summary>
    public void SetSliderValue(Slider slider, float targetValue)
    {
        ArgumentNullException.ThrowIfNull(slider);
        if (runMap.ContainsKey(slider))
        {
            runMap[slider] = targetValue;
            return;
        }
        runMap[slider] = targetValue;
        RoutineHost.StartRoutine(LoadingRate(slider));
    }

    /// <summary>Moves the slider from its value to the target over game time; a second call restarts from where it is.</summary>
    public void SetSliderValue(Slider? slider, float targetValue, float costTime)
    {
        if (slider == null)
            return;
        var startRate = slider.value;
        var routine = TimedSlider(slider, Time.time, costTime, startRate, targetValue);
        if (sliderRunMap.Remove(slider, out var running))
            RoutineHost.StopRoutine(running);
        sliderRunMap[slider] = default!;
        var handle = RoutineHost.StartRoutine(routine);
        if (sliderRunMap.ContainsKey(slider))
            sliderRunMap[slider] = handle;
    }

    /// <summary>Replaces the dropdown's options with the "text" entries of the table's elements 1..n.</summary>
    public void SetDropdownItems(Dropdown dropdown, LuaTableRef itemInfos)
    {
        ArgumentNullException.ThrowIfNull(dropdown);
        ArgumentNullException.ThrowIfNull(itemInfos);
        var n = itemInfos.Length;
        var options = new List<Dropdown.OptionData>(n);
        for (var i = 1; i <= n; i++)
        {
            if (itemInfos[i] is not LuaTableRef item)
                throw new ArgumentException($"Dropdown item {i} is not a table.", nameof(itemInfos));
            using (item)
            {
                var text = item["text"] ?? throw new ArgumentException($"Dropdown item {i} has no \"text\".", nameof(itemInfos));
                options.Add(new Dropdown.OptionData(Convert.ToString(text, System.Globalization.CultureInfo.InvariantCulture)));
            }
        }
        dropdown.options = options;
        dropdown.RefreshShownValue();
    }

    /// <summary>
    /// Moves the source widget horizontally to line up with a point of the destination (alignment 0 its
    /// left edge, 1 its right edge), at once or with an in-out cubic tween kept under the tag.
    /// </summary>
    public void SetWidgetPosByXAlign(string tag, Component srcWidget, Component dstWidget, float alignment, float duration)
    {
        ArgumentNullException.ThrowIfNull(srcWidget);
        ArgumentNullException.ThrowIfNull(dstWidget);
        if (srcWidget.transform is not RectTransform src || dstWidget.transform is not RectTransform dst)
            return;
        var r = dst.rect;
        var world = dst.TransformPoint(new Vector3(r.x + r.width * alignment, r.y + r.height * 0.5f, 0f));
        var local = src.parent is { } parent ? parent.InverseTransformPoint(world) : world;
        var target = new Vector2(local.x, src.anchoredPosition.y);
        // A tween of the same tag would otherwise go on moving the widget to its old end.
        if (widgetTweeners is not null && widgetTweeners.Remove(tag, out var running))
            running.Kill(false);
        if (duration <= 0f)
        {
            src.anchoredPosition = target;
            return;
        }
        widgetTweeners ??= [];
        widgetTweeners[tag] = src.TweenAnchorPos(target, duration).SetEase(InOutCubic);
    }

    /// <summary>Moves the fill rate of the effect player on the control at <paramref name="uri"/>; nothing without one.</summary>
    public void SetRateEffectValue(string uri, float targetValue, float passTime, string rateName)
    {
        if (GetControl<SceneObject>(uri) is { } target && target != null && target.GetComponent<RateEffectPlayer>() is { } player)
            player.setRate(targetValue, passTime, rateName);
    }

    /// <summary>Moves the fill rate of the window's first active effect player, the root's own included; nothing without one.</summary>
    public void SetRateEffectValueWithoutUri(float targetValue, float passTime, string rateName)
    {
        if (GetComponentInChildren<RateEffectPlayer>() is { } player)
            player.setRate(targetValue, passTime, rateName);
    }

    private void SwapImageLoader(Graphic img, LoaderBase? loader)
    {
        _imgLoaderDict ??= [];
        if (_imgLoaderDict.Remove(img, out var old))
            LoaderFactory.ReleaseLoader(old, false);
        if (loader is not null)
            _imgLoaderDict[img] = loader;
    }

    /// <summary>Marks a fill routine that completed within its starting call.</summary>
    private sealed class FillDone
    {
        public static readonly FillDone Instance = new();
    }

    private IEnumerator RadialFill(Image img, float startTime, float costTime, float startRate, float endRate, LuaFunctionRef? callback)
    {
        var rate = (endRate - startRate) / costTime;
        while (true)
        {
            if (img == null)
                yield break;
            var now = Time.realtimeSinceStartup;
            if (now < startTime + costTime)
            {
                img.fillAmount = startRate + (now - startTime) * rate;
                yield return null;
                continue;
            }
            img.fillAmount = endRate;
            ienMap.Remove(img);
            if (callback is not null)
            {
                try
                {
                    callback.Call();
                }
                finally
                {
                    callback.Dispose();
                }
            }
            yield return FillDone.Instance;
            yield break;
        }
    }

    private IEnumerator LoadingRate(Slider slider)
    {
        var shown = 0f;
        try
        {
            while (slider != null)
            {
                var target = runMap.GetValueOrDefault(slider);
                while (shown < target)
                {
                    shown += LoadingRateStep;
                    slider.value = shown;
                    yield return Yielders.EndOfFrame;
                    if (slider == null)
                        yield break;
                    target = runMap.GetValueOrDefault(slider);
                }
                yield return Yielders.EndOfFrame;
                if (shown >= 1f)
                    yield break;
            }
        }
        finally
        {
            // Without this a finished slider would keep its entry and ignore every later target.
            runMap.Remove(slider);
        }
    }

    private IEnumerator TimedSlider(Slider slider, float startTime, float costTime, float startRate, float targetValue)
    {
        var rate = (targetValue - startRate) / costTime;
        while (slider != null)
        {
            var now = Time.time;
            if (now < startTime + costTime)
            {
                slider.value = startRate + (now - startTime) * rate;
                yield return null;
                continue;
            }
            slider.value = targetValue;
            sliderRunMap.Remove(slider);
            yield break;
        }
    }
}
