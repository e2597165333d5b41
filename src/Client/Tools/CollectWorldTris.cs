/*
 * Surveys a rectangular grid of world points by turning a camera at each and recording the four
 * compass views. Awake finds the player and camera, hides the UI and entity roots, and builds the
 * grid; Start visits the first point. Visit teleports the player and holds recording back until
 * Settle has waited half a second. CameraStep, run from LateUpdate, then turns the camera, takes
 * the views and either visits the next point or destroys the component. OnDestroy writes the
 * collected records as a CSV file.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Quarnel;
using TarnEngine;
using TarnEngine.Navigation;

namespace VeskFramework;

/// <summary>
/// Moves the local player over a grid of world points on the navigation mesh, turns the free camera once
/// around at each and photographs it facing north, east, south and west; one CSV row per view when destroyed.
/// </summary>
public sealed class CollectWorldTris : ScriptBehaviour
{
    public const string ReportHeader = "位置坐标,相机朝向,相机旋转角度,帧数位,Batches,Tris,Verts";

    private string currentTime = string.Empty;
    public List<Vector3> worldposList = [];
    public List<RenderInfoPerPos> bigWorldRenderInfoList = [];
    public IWorldCrawlPlayer? playerEc;
    public IWorldCrawlCamera? cameraFreeForm;
    public int posIndex;
    public int worldPosCount;
    public int diffValue = 2;
    public bool isStartRecord;
    /// <summary>
    /// Summed against 360 in CameraStep, so it counts degrees per frame. Keep it below diffValue: a
    /// step of 1.5 cannot jump over a heading window 2 degrees wide.
    /// </summary>
    public float rotateSpeed = 1.5f;
    public float oriX = -50f;
    public float oriZ = -159f;
    public float maxPos = 800f;
    public int recordInterval = 30;
    public float rotateValue;
    private bool finished;

    /// <summary>The navigation-mesh point below (x, z): the touch dispatcher's ray cast down from height 50 with radius 1.</summary>
    public static Func<float, float, Vector3> NavmeshRay
    {
        get => S.NavmeshRay;
        set => S.NavmeshRay = value;
    }

    public string Folder => KResourceModule.GetAppDataPath() + "/WorldRenderInfo/RenderInfo" + currentTime;

    private static Vector3 DefaultNavmeshRay(float x, float z)
    {
        // The call's own result is not used; BuildGrid recognises a miss by x and z both being
        // zero.
        TouchDelegate.GetHitPosByNavmeshRay(x, z, 50f, 1f, NavMesh.AllAreas, out var hx, out var hy, out var hz);
        return new Vector3(hx, hy, hz);
    }

    /// <summary>The compass name of a heading, or null when the heading is not a counted view.</summary>
    public static string? CompassName(float y, int diffValue)
    {
        // With diffValue 2, heading 91 counts because 91 % 90 is 1, but 89 leaves 89 and does not:
        // quarter headings match only once reached or just passed. The upper bound of 272 shuts
        // out 360, whose remainder is 0.
        bool counts = (Math.Abs(y) <= diffValue || y % 90f < diffValue) && y < diffValue + 270f;
        if (!counts)
            return null;
        if (Math.Abs(y) <= diffValue)
            return "正北";
        if (Math.Abs(y - 90f) <= diffValue)
            return "正东";
        if (Math.Abs(y - 180f) <= diffValue)
            return "正南";
        if (Math.Abs(y - 270f) <= diffValue)
            return "正西";
        return string.Empty;
    }

    protected override void Awake()
    {
        GameQualitySettings.SetGameQuality(0);
        currentTime = ToolFiles.StartStamp();
        var entityRoot = SceneObject.Find("EntityRoot");
        if (entityRoot != null && entityRoot.transform.childCount > 0)
            playerEc = entityRoot.transform.GetChild(0).GetComponent<IWorldCrawlPlayer>();
        cameraFreeForm = SceneObject.Find("CityTargetControllerNode(Clone)")?.GetComponentInChildren<IWorldCrawlCamera>();
        // Hidden only after the lookups above, because the player is reached through EntityRoot.
        foreach (string name in (string[])["DynamicUIRoot", "UIRoot", "EntityRoot"])
            SceneObject.Find(name)?.SetActive(false);
        BuildGrid();
    }

    /// <summary>
    /// Can be run again, since it clears the list first, but Start copies the point count, so a
    /// rebuild after Start leaves worldPosCount behind.
    /// </summary>
    public void BuildGrid()
    {
        worldposList.Clear();
        // The division is cut to whole steps and the loops include the last one. The defaults give
        // 850 / 30 = 28, so 29 columns up to x = 790, and 959 / 30 = 31, so 32 rows up to z = 771.
        int columns = (int)((maxPos - oriX) / recordInterval);
        int rows = (int)((maxPos - oriZ) / recordInterval);
        for (int i = 0; i <= columns; i++)
        {
            for (int j = 0; j <= rows; j++)
            {
                float x = oriX + recordInterval * i, z = oriZ + recordInterval * j;
                var hit = NavmeshRay(x, z);
                // Zero x and z mean the ray found nothing. The default columns pass from -20 to
                // 10, so no grid point lies at x = 0 itself.
                if (hit.x == 0f && hit.z == 0f)
                    continue;
                // Only the height comes from the hit; x and z stay on the grid.
                worldposList.Add(new Vector3(x, hit.y, z));
            }
        }
    }

    protected override void Start()
    {
        worldPosCount = worldposList.Count;
        if (worldPosCount > 0)
            Visit(0);
    }

    private void Visit(int index)
    {
        // Recording is switched off and the turn reset before the teleport, so CameraStep holds
        // the camera still until Settle allows the new point to start.
        posIndex = index;
        isStartRecord = false;
        rotateValue = 0f;
        playerEc?.Teleport(worldposList[index]);
        StartRoutine(Settle());
    }

    private IEnumerator Settle()
    {
        yield return new WaitForSeconds(0.5f);
        isStartRecord = true;
    }

    protected override void LateUpdate() => CameraStep();

    /// <summary>The per-frame camera step (after every frame's updates).</summary>
    public void CameraStep()
    {
        if (cameraFreeForm is null || finished || worldPosCount == 0)
            return;
        if (!isStartRecord)
        {
            // While settling, the camera is held at pitch 40 and heading 0, so each point's turn
            // starts from north.
            cameraFreeForm.TurnInput = 0f;
            cameraFreeForm.transform.eulerAngles = new Vector3(40f, 0f, 0f);
            cameraFreeForm.AutoCorrectCamera();
            return;
        }

        cameraFreeForm.TurnInput = rotateSpeed;
        cameraFreeForm.AutoCorrectCamera();
        // Read back after AutoCorrectCamera, which may have limited the turn, so rotateValue sums
        // what was really turned rather than what was asked for.
        float turned = cameraFreeForm.TurnInput;
        rotateValue += turned;
        float y = cameraFreeForm.transform.eulerAngles.y;
        var point = worldposList[posIndex];
        // Several frames can fall in one window, such as 90 and 91.5 for east; the first is kept
        // and the rest are dropped because name and point already have a record.
        if (CompassName(y, diffValue) is { } name && !bigWorldRenderInfoList.Exists(r => r.RotateName == name && r.Pos == point))
        {
            // The frame number in the file name is also stored in the record, which ties each CSV
            // row to its picture.
            RenderCaptureCommon.Screenshot(Folder + string.Format(CultureInfo.InvariantCulture, "/{0}tFrameScreen.png", Time.frameCount));
            bigWorldRenderInfoList.Add(new RenderInfoPerPos { Pos = point, Rotation = y, RotateName = name, CurrentFrame = Time.frameCount });
        }

        // A camera whose limits stop its turn never comes round: the point is done once it stops turning.
        bool pointDone = rotateValue > 360f || turned <= 0f;
        // The last point ends once its own four views are taken (counting all records would end it on arrival).
        bool last = posIndex == worldPosCount - 1;
        if (last && (ViewsAt(point) == 4 || pointDone))
        {
            finished = true;
            TarnEngine.Object.Destroy(this);
        }
        else if (!last && pointDone)
        {
            Visit(posIndex + 1);
        }
    }

    /// <summary>
    /// CameraStep keeps one record per compass name and point, so a count of 4 means four different
    /// headings.
    /// </summary>
    private int ViewsAt(Vector3 point)
    {
        int n = 0;
        foreach (var r in bigWorldRenderInfoList)
        {
            if (r.Pos == point)
                n++;
        }
        return n;
    }

    protected override void OnDestroy() => WriteReport();

    /// <summary>
    /// Also runs when the component is destroyed early, and then holds the views taken so far.
    /// </summary>
    public void WriteReport()
    {
        Directory.CreateDirectory(Folder);
        var sb = new StringBuilder(ReportHeader);
        foreach (var r in bigWorldRenderInfoList)
        {
            sb.Append('\n');
            sb.Append(ToolFiles.VectorCell(r.Pos)).Append(',').Append(r.RotateName).Append(',')
                .Append(ToolFiles.Number(r.Rotation)).Append(',').Append(r.CurrentFrame.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(r.Batches.ToString(CultureInfo.InvariantCulture)).Append(',').Append(ToolFiles.Number(r.Tris)).Append(',')
                .Append(ToolFiles.Number(r.Verticals));
        }
        File.WriteAllText(Folder + "/WorldRenderInfo.csv", sb.ToString(), new UTF8Encoding(false));
    }

    /// <summary>
    /// The ray function is kept per client world, so replacing it affects just the current one. A
    /// replacement must be set before Awake builds the grid to have an effect there.
    /// </summary>
    private static NavmeshRayState S => Quarnel.ClientWorld.Current.Get(static () => new NavmeshRayState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class NavmeshRayState
    {
        public Func<float, float, Vector3> NavmeshRay = DefaultNavmeshRay;
    }
}
