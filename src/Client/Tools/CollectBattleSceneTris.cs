/*
 * Tours a list of battle scenes and records four camera views of each. Awake reads the list from
 * the scripts into oriCheckInfoList and makes the object survive scene loads; Start then runs the
 * VisitAll routine. For each entry that routine loads the scene, builds a temporary camera around
 * the origin point, and adds a screenshot and a record per view. When the list is done it destroys
 * its own object, and OnDestroy writes the collected records as a CSV file.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Quarnel;
using Tessaline;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Rendering;

namespace VeskFramework;

/// <summary>
/// Visits every battle scene the scripts list ("Game.getResTownSceneData"), photographs it from four
/// places around its origin point and writes one CSV row per view when it is destroyed.
/// </summary>
public sealed class CollectBattleSceneTris : ScriptBehaviour
{
    public const string ReportHeader = "战场编号,场景路径,原点位置坐标,相机相对位置,相机旋转角度,Batches,Tris,Verts";

    private string currentTime = string.Empty;
    public List<OriCheckInfo> oriCheckInfoList = [];
    public List<RenderInfoPerScene> battleSceneRenderInfoList = [];
    public int posIndex;
    public float cameraHeight = 1f;
    /// <summary>
    /// Used as the pitch of each view; the yaw comes from the view index in ViewPlacement.
    /// </summary>
    public float cameraRotate;
    public float cameraDistance = 7f;
    private AsyncOperation? loadSceneOperation;

    /// <summary>
    /// Rebuilt on each read from currentTime, so Awake must set that before anything is saved.
    /// </summary>
    public string Folder => KResourceModule.GetAppDataPath() + "/BattleSceneInfo/BattleSceneInfo" + currentTime;

    /// <summary>Camera place i (0 to 3) relative to the origin point, and its local Euler angles.</summary>
    public static (Vector3 Position, Vector3 Euler) ViewPlacement(int i, float height, float distance, float pitch)
    {
        Vector3 position = i switch
        {
            0 => new Vector3(distance, height, 0f),
            1 => new Vector3(0f, height, -distance),
            2 => new Vector3(-distance, height, 0f),
            _ => new Vector3(0f, height, distance),
        };
        // The yaw runs -90, 0, 90, 180 and turns each place back toward the origin. Place 1, for
        // example, stands at z = -distance with yaw 0 and looks along +z.
        return (position, new Vector3(pitch, i * 90f - 90f, 0f));
    }

    /// <summary>The engine's scene name of a listed battle path: lower-cased, without "scenes/battles/" and the file extension.</summary>
    public static string SceneNameOf(string scenePath)
    {
        // Lower-casing comes first because the replacement is case-sensitive:
        // "Scenes/Battles/Foo.unity" becomes "foo". The cut is at the first dot, so "a.b.unity"
        // gives "a", and a name that starts with a dot is kept whole.
        string name = scenePath.ToLowerInvariant().Replace("scenes/battles/", string.Empty, StringComparison.Ordinal);
        int dot = name.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 ? name[..dot] : name;
    }

    protected override void Awake()
    {
        // With no script module, an empty result or a first value that is not a table, the list
        // stays empty; VisitAll then ends at once and the report holds just its header.
        if (LuaModule.Instance?.CallFunction("Game.getResTownSceneData") is { Length: > 0 } result && result[0] is LuaTableRef list)
        {
            using (list)
                ReadList(list);
        }
        currentTime = RenderCaptureCommon.Prepare();
        // Loading the next scene would otherwise destroy this object, and with it the running
        // routine and the records.
        TarnEngine.Object.DontDestroyOnLoad(sceneObject);
    }

    private void ReadList(LuaTableRef list)
    {
        // Script tables count from 1, so the last index is Length itself. Entries that are not
        // tables are skipped, and each table reference is disposed as soon as its values are
        // copied out.
        for (int i = 1; i <= list.Length; i++)
        {
            if (list[i] is not LuaTableRef entry)
                continue;
            using (entry)
            {
                var info = new OriCheckInfo
                {
                    Id = int.Parse(Convert.ToString(entry["id"], CultureInfo.InvariantCulture) ?? "0", CultureInfo.InvariantCulture),
                    ScenePath = Convert.ToString(entry["scene_path"], CultureInfo.InvariantCulture) ?? string.Empty,
                };
                if (entry["origin_point"] is LuaTableRef point)
                {
                    using (point)
                        info.OriPos = new Vector3(Coordinate(point[1]), Coordinate(point[2]), Coordinate(point[3]));
                }
                oriCheckInfoList.Add(info);
            }
        }
    }

    /// <summary>
    /// Going through invariant text accepts whichever numeric type the script value arrives as, and
    /// numeric strings too.
    /// </summary>
    private static float Coordinate(object? value) =>
        float.Parse(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "0", NumberStyles.Float, CultureInfo.InvariantCulture);

    protected override void Start() => StartRoutine(VisitAll());

    private IEnumerator VisitAll()
    {
        while (posIndex < oriCheckInfoList.Count)
        {
            var entry = oriCheckInfoList[posIndex];
            string sceneName = SceneNameOf(entry.ScenePath);
            loadSceneOperation = SceneManager.LoadSceneAsync(sceneName);
            while (loadSceneOperation is { isDone: false })
                yield return null;
            // The name comparison is case-sensitive, so the active scene must report the
            // lower-case name built by SceneNameOf. A scene that did not load is passed over
            // without any records.
            if (loadSceneOperation is null || SceneManager.GetActiveScene().name != sceneName)
            {
                posIndex++;
                continue;
            }
            // Created after the load so that the player and camera belong to the new scene; made
            // earlier, they would go with the previous one.
            var fakePlayer = new SceneObject("fakeplayer");
            fakePlayer.transform.position = entry.OriPos;
            var cameraObject = new SceneObject("checkCamera");
            cameraObject.transform.SetParent(fakePlayer.transform, false);
            var camera = cameraObject.AddComponent<Camera>();
            for (int i = 0; i < 4; i++)
            {
                var (position, euler) = ViewPlacement(i, cameraHeight, cameraDistance, cameraRotate);
                camera.transform.localPosition = position;
                camera.transform.localEulerAngles = euler;
                // The wait gives the moved camera time to render before the screenshot is taken.
                yield return new WaitForSeconds(1f);
                // The angles are part of the file name because scene and origin are the same for
                // all four views, which would otherwise overwrite each other.
                string shot = SceneManager.GetActiveScene().name + ToolFiles.VectorText(entry.OriPos) +
                    ToolFiles.VectorText(camera.transform.localEulerAngles);
                RenderCaptureCommon.Screenshot(Folder + string.Format(CultureInfo.InvariantCulture, "/{0}Screen.png", shot));
                battleSceneRenderInfoList.Add(new RenderInfoPerScene
                {
                    Pos = entry.OriPos,
                    Rotation = camera.transform.eulerAngles,
                    BattlesceneId = entry.Id,
                    BattlescenePath = entry.ScenePath,
                    CameraPositon = camera.transform.localPosition,
                });
            }
            posIndex++;
        }
        // Destroying the object is what triggers the report, through OnDestroy.
        TarnEngine.Object.Destroy(sceneObject);
    }

    protected override void OnDestroy() => WriteReport();

    public void WriteReport()
    {
        Directory.CreateDirectory(Folder);
        // The header has no line end, so each row begins with one and the file ends without a
        // trailing newline.
        var sb = new StringBuilder(ReportHeader);
        foreach (var r in battleSceneRenderInfoList)
        {
            sb.Append('\n');
            // Commas in the path become semicolons, since an unquoted comma would shift the
            // columns after it.
            sb.Append(r.BattlesceneId.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(r.BattlescenePath.Replace(',', ';')).Append(',')
                .Append(ToolFiles.VectorCell(r.Pos)).Append(',')
                .Append(ToolFiles.VectorCell(r.CameraPositon)).Append(',')
                .Append(ToolFiles.VectorCell(r.Rotation)).Append(',')
                .Append(r.Batches.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(ToolFiles.Number(r.Tris)).Append(',')
                .Append(ToolFiles.Number(r.Verticals));
        }
        File.WriteAllText(Folder + "/BattleSceneInfo.csv", sb.ToString(), new UTF8Encoding(false));
    }
}
