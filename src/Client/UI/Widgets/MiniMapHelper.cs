/*
 * World positions become picture pixels in ToPixels, and UpdatePlayer turns those into the marker
 * or container position, the picture's visible window and the texts. Call initMap before
 * initScene, since the window's size is computed from the map size, and initScene before
 * addObject, since the conversion divides by the scene's world size. Update calls UpdatePlayer on
 * a timer, while enabling the object, changing the scene or setting the player refreshes at once.
 * The placed flag and the last position and angle in playerInfo let a tick skip work when the
 * player has hardly moved.
 */
using LuaEngine;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.UI;
using VeskFramework;

namespace Quarnel.UI;

/// <summary>
/// Keeps the minimap window's player marker, map picture and coordinate texts up to date from the player's
/// world position, ten times a second by default, and places markers of tracked objects. In centre mode the
/// player stays in the middle: the picture shows the part of the map around it and the marker container is
/// shifted so that markers keep their place on the map.
/// </summary>
[LuaClass]
public class MiniMapHelper : ScriptBehaviour
{
    /// <summary>
    /// Picture pixels that correspond to one mapScale of world units in initScene.
    /// </summary>
    public const int SIZE = 1024;
    /// <summary>
    /// Threshold for both movement in world units and turning in degrees.
    /// </summary>
    public const float UPDATE_MIN_DIST = 0.1f;

    private float mSceneImgWidth;
    private float mSceneImgHeight;
    private float mSceneWorldWidth;
    private float mSceneWorldHeight;
    private float mSceneWorldStartX;
    private float mSceneWorldStartY;
    private float mMapWidth;
    private float mMapHeight;
    /// <summary>
    /// Share of the whole picture that the map window covers in width; mapV is the same for height.
    /// </summary>
    private float mapU;
    private float mapV;
    private UIController? mapController;
    private Text? textPosX;
    private Text? textPosY;
    private RawImage? uvImg;
    private SceneObject? parentMarker;
    private bool mCenterMode;
    private ObjectTransform playerInfo;
    private Vector2 playerAnchorPos;
    private readonly Dictionary<int, ObjectTransform> objects = [];
    private int _UVRotationID;
    private float accuTime;

    public float playerTickTime { get; set; } = 0.1f;

    /// <summary>The anchored position last given to the player's marker or to the marker container.</summary>
    [LuaIgnore]
    public Vector2 PlayerAnchorPos => playerAnchorPos;

    protected override void Awake() => _UVRotationID = Shader.PropertyToID("_UVRotation");

    protected override void OnEnable()
    {
        ResetPlayer();
        UpdatePlayer();
    }

    public void initMap(float mapWidth, float mapHeight, UIController mapUIController, string pathTextX, string pathTextY, string pathMarker, string pathUVImg, int modeCenter)
    {
        mMapWidth = mapWidth;
        mMapHeight = mapHeight;
        mapController = mapUIController;
        if (mapUIController != null)
        {
            // An empty path leaves its field untouched, and UpdatePlayer skips a marker container
            // or text that is null.
            if (!string.IsNullOrEmpty(pathMarker))
                parentMarker = mapUIController.GetControl(nameof(SceneObject), pathMarker) as SceneObject;
            if (!string.IsNullOrEmpty(pathTextX))
                textPosX = mapUIController.GetControl(nameof(Text), pathTextX) as Text;
            if (!string.IsNullOrEmpty(pathTextY))
                textPosY = mapUIController.GetControl(nameof(Text), pathTextY) as Text;
            if (!string.IsNullOrEmpty(pathUVImg))
                uvImg = mapUIController.GetControl(nameof(RawImage), pathUVImg) as RawImage;
        }
        mCenterMode = modeCenter > 0;
    }

    public void initScene(float sceneWidth, float sceneHeight, float mapScale, float startX, float startY)
    {
        mSceneImgWidth = sceneWidth;
        mSceneImgHeight = sceneHeight;
        mSceneWorldStartX = startX;
        mSceneWorldStartY = startY;
        // A picture 2048 pixels wide with mapScale 100 spans 2048 / 1024 * 100 = 200 world units.
        mSceneWorldWidth = sceneWidth * (1f / SIZE) * mapScale;
        mSceneWorldHeight = sceneHeight * (1f / SIZE) * mapScale;
        mapU = mMapWidth / sceneWidth;
        mapV = mMapHeight / sceneHeight;
        // The same world position falls on other pixels in the new scene, so the player has to be
        // placed again even if it has not moved.
        ResetPlayer();
        UpdatePlayer();
    }

    public void setPlayer(Transform playerTransform, RectTransform playerUITransform)
    {
        // The fresh entry has placed unset, so the call below positions the marker without waiting
        // for movement or the timer.
        playerInfo = new ObjectTransform
        {
            transform = playerTransform,
            uiTransform = playerUITransform,
            iconImage = playerUITransform != null ? playerUITransform.GetComponent<RawImage>() : null,
        };
        UpdatePlayer();
    }

    public void addObject(int objId, Transform objTransform, RectTransform objUITransform)
    {
        // A known id keeps its first entry; to replace it, call delObject first.
        if (objects.ContainsKey(objId))
            return;
        var info = new ObjectTransform { transform = objTransform, uiTransform = objUITransform };
        // A new entry was never placed, so it is placed whatever its distance from the origin.
        if (objTransform != null)
        {
            if (objUITransform != null)
                objUITransform.anchoredPosition = ToPixels(objTransform.position, out _, out _);
            info.prePos = objTransform.position;
            info.placed = true;
        }
        objects[objId] = info;
    }

    /// <summary>
    /// Forgets the entry only; the marker object itself is left to the caller. An unknown id does
    /// nothing.
    /// </summary>
    public void delObject(int objId) => objects.Remove(objId);

    protected override void Update()
    {
        accuTime += Time.deltaTime;
        if (accuTime > playerTickTime)
        {
            UpdatePlayer();
            // Restarts from zero instead of carrying the excess over, so the real interval is
            // playerTickTime rounded up to a displayed frame.
            accuTime = 0f;
        }
    }

    private void ResetPlayer()
    {
        playerInfo.prePos = Vector3.zero;
        playerInfo.preTickAngle = 0f;
        playerInfo.placed = false;
    }

    private Vector2 ToPixels(Vector3 p, out float fx, out float fz)
    {
        // The map lies in the world's x/z plane, so z is measured against the start Y. With start
        // 0 and a world width of 200, x = 50 gives fx = 0.25, which is pixel 512 of 2048.
        fx = (p.x - mSceneWorldStartX) / mSceneWorldWidth;
        fz = (p.z - mSceneWorldStartY) / mSceneWorldHeight;
        return new Vector2(fx * mSceneImgWidth, fz * mSceneImgHeight);
    }

    private void UpdatePlayer()
    {
        if (playerInfo.transform == null)
            return;
        var p = playerInfo.transform.position;
        if (!playerInfo.placed || Vector3.Distance(p, playerInfo.prePos) > UPDATE_MIN_DIST)
        {
            var px = ToPixels(p, out float fx, out float fz);
            if (mCenterMode)
            {
                // Shifts the container so that the player's pixel lands in the middle of the map:
                // with a map 256 wide and the player at 512, 128 - 512 = -384, and a marker at 512
                // then shows at 128.
                playerAnchorPos = new Vector2(mMapWidth * 0.5f - px.x, mMapHeight * 0.5f - px.y);
                if (parentMarker != null && parentMarker.transform is RectTransform container)
                    container.anchoredPosition = playerAnchorPos;
                // Subtracting half the window centres it on the player: fx 0.25 with mapU 0.125
                // starts the window at 0.1875.
                if (mapController != null)
                    mapController.SetRawImageUVScaleOffset(uvImg, fx - mapU * 0.5f, fz - mapV * 0.5f, mapU, mapV);
            }
            else
            {
                playerAnchorPos = px;
                if (playerInfo.uiTransform != null)
                    playerInfo.uiTransform.anchoredPosition = playerAnchorPos;
            }
            // The texts show picture pixels, not world units, with the fraction cut off.
            if (textPosX != null)
                textPosX.text = IntegerToString.GetStringValue((int)px.x);
            if (textPosY != null)
                textPosY.text = IntegerToString.GetStringValue((int)px.y);
            playerInfo.prePos = p;
            playerInfo.placed = true;
        }
        // Checked apart from the distance, so turning on the spot also updates the icon.
        float a = playerInfo.transform.eulerAngles.y;
        if (MathF.Abs(a - playerInfo.preTickAngle) > UPDATE_MIN_DIST)
        {
            playerInfo.preTickAngle = a;
            // Degrees to radians: 90 becomes about 1.571.
            if (playerInfo.iconImage != null && playerInfo.iconImage.material is { } mat)
                mat.SetFloat(_UVRotationID, a * 3.1415927f / 180f);
        }
    }
}
