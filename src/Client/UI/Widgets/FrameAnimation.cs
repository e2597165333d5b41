using TarnEngine;
using TarnEngine.Lua;
using Quarnel;

namespace TarnEngine.UI;

/// <summary>
/// A flip-book on the image of its object: the sprites of <see cref="SpriteFrames"/> one after the other at
/// <see cref="FPS"/> frames per second, forwards or backwards, once or looped. At most one frame change
/// happens per displayed frame: the time beyond a frame's length is dropped.
/// </summary>
[LuaClass]
public class FrameAnimation : ScriptBehaviour
{
    private Image? ImageSource;
    private int mCurFrame;
    private float mDelta;
    private LoaderAtlas? mAtlasLoader;

    [SerializeField]
    public float FPS { get; set; } = 5f;

    [SerializeField]
    public List<Sprite?> SpriteFrames { get; set; } = [];

    [SerializeField]
    public bool IsPlaying { get; set; }

    [SerializeField]
    public bool Foward { get; set; } = true;

    [SerializeField]
    public bool AutoPlay { get; set; }

    [SerializeField]
    public bool Loop { get; set; }

    public int FrameCount => SpriteFrames?.Count ?? 0;

    /// <summary>The frame index the animation stands at; outside the list after an end without looping.</summary>
    [LuaIgnore]
    public int CurrentFrame => mCurFrame;

    protected override void Awake() => ImageSource = GetComponent<Image>();

    protected override void Start()
    {
        IsPlaying = AutoPlay;
        if (AutoPlay)
            Foward = true;
    }

    protected override void OnDestroy()
    {
        if (mAtlasLoader != null)
        {
            LoaderFactory.ReleaseLoader(mAtlasLoader);
            mAtlasLoader = null;
        }
    }

    public void Play()
    {
        IsPlaying = true;
        Foward = true;
    }

    public void PlayReverse()
    {
        IsPlaying = true;
        Foward = false;
    }

    public void Pause() => IsPlaying = false;

    public void Resume() => IsPlaying = true;

    public void Stop()
    {
        mCurFrame = 0;
        IsPlaying = false;
    }

    public void Rewind()
    {
        mCurFrame = 0;
        SetSprite(0);
        IsPlaying = true;
        Foward = true;
    }

    /// <summary>Fills the frames from one atlas; a missing name leaves an empty frame so numbers keep matching the names.</summary>
    public void InitSprits(string atlasPath, string[] spriteNames)
    {
        ArgumentNullException.ThrowIfNull(spriteNames);
        if (SpriteFrames is null)
            SpriteFrames = [];
        else
            SpriteFrames.Clear();
        if (mAtlasLoader != null)
        {
            LoaderFactory.ReleaseLoader(mAtlasLoader);
            mAtlasLoader = null;
        }
        mAtlasLoader = LoaderFactory.LoadAtlas(string.Format(System.Globalization.CultureInfo.InvariantCulture, "UI/GUIRes/{0}.{1}", atlasPath, "png"), LoaderMode.Sync, null);
        foreach (var name in spriteNames)
        {
            var sprite = mAtlasLoader.GetSprite(name);
            if (sprite == null)
                Debug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "图片名:{0}在图集{1}中找不到", name, atlasPath));
            SpriteFrames.Add(sprite);
        }
    }

    protected override void Update()
    {
        int count = FrameCount;
        if (!IsPlaying || count == 0)
            return;
        mDelta += Time.deltaTime;
        if (mDelta <= 1f / FPS)
            return;
        mDelta = 0f;
        mCurFrame += Foward ? 1 : -1;
        if (mCurFrame >= count)
        {
            if (Loop)
            {
                mCurFrame = 0;
                SetSprite(0);
            }
            else
                IsPlaying = false;
        }
        else if (mCurFrame < 0)
        {
            if (Loop)
            {
                mCurFrame = count - 1;
                SetSprite(mCurFrame);
            }
            else
                IsPlaying = false;
        }
        else
            SetSprite(mCurFrame);
    }

    private void SetSprite(int i)
    {
        if (ImageSource == null || i < 0 || i >= FrameCount)
            return;
        var sprite = SpriteFrames[i];
        // The image marks itself for rebuild only when the sprite really changes.
        if (ImageSource.sprite != sprite)
            ImageSource.sprite = sprite;
    }
}
