/*
 * Static helpers that game code calls directly for hashing, walking and changing the scene-object
 * tree, parsing and printing texts, converting records, dates and geometry. Most calls stand alone
 * and work from their arguments; the mutable state kept here is the shader cache, which is filled
 * on demand and has no lock. Small methods carry the larger ones: the file hash goes through the
 * stream hash, the range parsers through the generic splitter, and both point layouts through one
 * offset function. Text conversion uses the invariant culture, so data reads the same on every
 * machine. Failures are handled per method: some return null or a default, others let the
 * exception out.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using TarnEngine;

namespace Quarnel;

/// <summary>The framework's small utilities: hashes, scene-object tree operations, display formats, range texts, dates and geometry.</summary>
public static partial class KTool
{
    /// <summary>
    /// The UTC kind matters for the dates built from it: adding time keeps the kind, so they come
    /// out marked as UTC.
    /// </summary>
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Every name asked of <see cref="FindShader"/> with the engine's answer, a missing shader included. Main thread only.</summary>
    public static Dictionary<string, Shader?> CacheShaders { get; } = new(StringComparer.Ordinal);

    // ---- hashes

    /// <summary>Lower-case hex MD5 of a file; when it cannot be read, the failure's description (never a hash).</summary>
    public static string MD5_File(string filePath)
    {
        try
        {
            // Other readers may hold the file open at the same time; a file that someone is
            // writing fails to open and ends in the catch below.
            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            return MD5_Stream(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A null path lands here too, since ArgumentNullException is an ArgumentException.
            // Callers get no exception for these cases and have to check that the text is 32 hex
            // digits.
            return e.ToString();
        }
    }

    /// <summary>
    /// Hashes from the stream's current position to its end. The stream is neither rewound nor
    /// closed, so both stay with the caller.
    /// </summary>
    public static string MD5_Stream(Stream stream) => Convert.ToHexStringLower(MD5.HashData(stream));

    /// <summary>MD5 of the text as UTF-16 little-endian.</summary>
    public static byte[] MD5_bytes(string str) => MD5.HashData(Encoding.Unicode.GetBytes(str));

    /// <summary>
    /// Takes 8 of the 16 hash bytes, from index 4 to 11, which gives 16 hex digits: the middle half
    /// of the full 32-digit text.
    /// </summary>
    public static string MD5_16bit(string str) => Convert.ToHexStringLower(MD5_bytes(str), 4, 8);

    // ---- shaders

    /// <summary>The engine's shader of that name, asked once per name for the whole run: a name not found stays not found.</summary>
    public static Shader? FindShader(string shaderName)
    {
        ArgumentNullException.ThrowIfNull(shaderName);
        // TryGetValue rather than a null test, because a stored null is a valid answer meaning the
        // engine had no such shader.
        if (CacheShaders.TryGetValue(shaderName, out Shader? cached)) return cached;
        Shader? found = Shader.Find(shaderName);
        CacheShaders[shaderName] = found;
        return found;
    }

    // ---- scene-object tree

    /// <summary>Detaches and destroys every child at once (the engine frees them at the end of the frame).</summary>
    public static void DestroySceneObjectChildren(SceneObject? go)
    {
        if (go == null) return;
        Transform t = go.transform;
        while (t.childCount > 0)
        {
            Transform child = t.GetChild(0);
            // Destroy only takes effect later, so the child would still be counted here. Detaching
            // it is what lowers childCount; without that the loop would never end.
            TarnEngine.Object.Destroy(child.sceneObject);
            child.SetParent(null);
        }
    }

    /// <summary>
    /// The parent is set first because the reset writes local values, which are relative to
    /// whichever parent the child has at that moment. The two flags keep the child's own rotation
    /// or scale.
    /// </summary>
    public static void SetChild(Transform child, Transform parent, bool selfRotation = false, bool selfScale = false)
    {
        child.SetParent(parent);
        ResetTransform(child, selfRotation, selfScale);
    }

    public static void SetChild(SceneObject child, SceneObject parent, bool selfRotation = false, bool selfScale = false) =>
        SetChild(child.transform, parent.transform, selfRotation, selfScale);

    /// <summary>
    /// Position is reset in every case; selfRotation and selfScale each leave that part as it is.
    /// </summary>
    public static void ResetTransform(Transform transform, bool selfRotation = false, bool selfScale = false)
    {
        transform.localPosition = Vector3.zero;
        if (!selfRotation) transform.localEulerAngles = Vector3.zero;
        if (!selfScale) transform.localScale = Vector3.one;
    }

    public static void ResetLocalTransform(Transform t)
    {
        t.localPosition = Vector3.zero;
        t.localRotation = Quaternion.identity;
        t.localScale = Vector3.one;
    }

    /// <summary>
    /// Copies local values only, so the two objects coincide in the world only when their parents'
    /// transforms agree.
    /// </summary>
    public static void CopyTransformToTarget(Transform sourceTrans, Transform targetTrans)
    {
        targetTrans.localPosition = sourceTrans.localPosition;
        targetTrans.localRotation = sourceTrans.localRotation;
        targetTrans.localScale = sourceTrans.localScale;
    }

    /// <summary>
    /// Sets the layer on the object itself and then recurses through all its descendants,
    /// overwriting any layer they had.
    /// </summary>
    public static void SetLayer(SceneObject go, int layer)
    {
        go.layer = layer;
        Transform t = go.transform;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i).sceneObject, layer);
    }

    /// <summary>Marks the object and every descendant static, breadth first.</summary>
    public static void SetStaticRecursively(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var queue = new Queue<Transform>();
        queue.Enqueue(obj.transform);
        while (queue.Count > 0)
        {
            Transform t = queue.Dequeue();
            t.sceneObject.isStatic = true;
            for (int i = 0; i < t.childCount; i++) queue.Enqueue(t.GetChild(i));
        }
    }

    /// <summary>Every particle system on the object and below: start size, speed and rotation and its local scale times <paramref name="scale"/>.</summary>
    public static void ScaleParticleSystem(SceneObject gameObj, float scale)
    {
        ArgumentNullException.ThrowIfNull(gameObj);
        foreach (var ps in gameObj.GetComponentsInChildren<TarnEngine.Rendering.ParticleSystem>(true))
        {
            // Each value is multiplied in place, so calls build on each other: scaling by 2 twice
            // gives 4 times the start size, and 0.5 undoes a 2.
            ps.startSize *= scale;
            ps.startSpeed *= scale;
            ps.startRotation *= scale;
            ps.transform.localScale *= scale;
        }
    }

    /// <summary>Every object below <paramref name="parent"/> with a particle system and a renderer: its shared material's queue.</summary>
    public static void SetParticleSystemRenderQueue(Transform parent, int renderQueue)
    {
        ArgumentNullException.ThrowIfNull(parent);
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            var so = child.sceneObject;
            // The shared material is changed, not a copy, so other renderers using the same
            // material get the new queue as well. The parent passed in is not itself examined.
            if (so.GetComponent<TarnEngine.Rendering.ParticleSystem>() != null &&
                so.GetComponent<TarnEngine.Rendering.Renderer>() is { } r && r.sharedMaterial is { } m)
                m.renderQueue = renderQueue;
            // Recursion does not depend on the test above: a child without a particle system may
            // still have some below it.
            SetParticleSystemRenderQueue(child, renderQueue);
        }
    }

    /// <summary>Depth first in child order; a matching child wins before its own children are searched.</summary>
    public static SceneObject? DFSFindObject(Transform parent, string name)
    {
        // The starting object's own name is not compared, only those below it. With several
        // matches the first in depth-first order is returned, even if another lies nearer the top.
        for (int i = 0; i < parent.childCount; i++)
        {
            Transform child = parent.GetChild(i);
            if (child.name == name) return child.sceneObject;
            SceneObject? found = DFSFindObject(child, name);
            if (found != null) return found;
        }
        return null;
    }

    public static SceneObject? GetSceneObject(string name, Transform start, bool isLog = false)
    {
        _ = isLog;
        return DFSFindObject(start, name);
    }

    /// <summary>"/" and the object's name, then "/" and each ancestor's name up to the root (leaf first).</summary>
    public static string GetRootPathName(Transform transform)
    {
        // For a leaf C under B under A the result is "/C/B/A", the reverse of the usual path
        // order, so it cannot be handed to a path look-up from the root.
        var sb = new StringBuilder("/").Append(transform.name);
        for (Transform? p = transform.parent; p != null; p = p.parent) sb.Append('/').Append(p.name);
        return sb.ToString();
    }

    /// <summary>Every box and sphere collider below the object gets centre z = z - (old centre z + its object's world z); x and y stay.</summary>
    public static void AdjustCollidersCenterZ(SceneObject gameObj, float z)
    {
        foreach (var box in gameObj.GetComponentsInChildren<BoxCollider>())
        {
            var c = box.center;
            // With z 10, an old centre z of 1 and the object at world z 3, the new centre z is 10
            // - (1 + 3) = 6. The result depends on the old centre, so the call is not repeatable:
            // a second one gives 10 - (6 + 3) = 1 again.
            box.center = new Vector3(c.x, c.y, z - (c.z + box.transform.position.z));
        }
        foreach (var sphere in gameObj.GetComponentsInChildren<SphereCollider>())
        {
            var c = sphere.center;
            sphere.center = new Vector3(c.x, c.y, z - (c.z + sphere.transform.position.z));
        }
    }

    /// <summary>
    /// The uri is resolved by the transform's own Find, relative to findTrans, unlike
    /// GetSceneObject, which searches all levels for a bare name. A path that leads nowhere gives
    /// null.
    /// </summary>
    public static T? GetChildComponent<T>(Transform findTrans, string uri, bool isLog = false) where T : class
    {
        _ = isLog;
        Transform? found = findTrans.Find(uri);
        return found == null ? null : found.sceneObject.GetComponent<T>();
    }

    /// <summary>
    /// The same look-up with the first two arguments swapped; this order accepts a null start and
    /// answers null.
    /// </summary>
    public static T? GetChildComponent<T>(string uri, Transform? findTrans, bool isLog = false) where T : class =>
        findTrans == null ? null : GetChildComponent<T>(findTrans, uri, isLog);

    // ---- numbers and bits

    public static int GetNearestPower2(int num) => num <= 0 ? 0 : (int)MathF.Pow(2f, MathF.Ceiling(MathF.Log2(num)));

    /// <summary>
    /// Subtracting 1 flips the lowest set bit and those below it, so the AND is zero only when one
    /// bit was set: 8 &amp; 7 is 0, while 6 &amp; 5 is 4. Zero would pass that test, hence the
    /// check before it.
    /// </summary>
    public static bool CheckPow2(int num) => num > 0 && (num & (num - 1)) == 0;

    public static int GetGCD(int a, int b)
    {
        // Euclid's method. For 12 and 18 the pair runs (18, 12), (12, 6), (6, 0) and the result is
        // 6. When the smaller is 0 the larger is returned, which also keeps the remainder from
        // dividing by zero.
        int big = Math.Max(a, b), small = Math.Min(a, b);
        if (small < 1) return big;
        while (small != 0)
        {
            int r = big % small;
            big = small;
            small = r;
        }
        return big;
    }

    /// <summary>
    /// Takes no fraction: each call moves one whole step towards the target and stays there once it
    /// is reached, so 3 towards 7 gives 4.
    /// </summary>
    public static int IntLerp(int from, int to) => from == to ? from : from < to ? from + 1 : from - 1;

    public static uint MakeDword(ushort high, ushort low) => ((uint)high << 16) | low;
    public static ushort LoWord(uint x) => (ushort)(x & 0xFFFF);
    public static ushort HiWord(uint x) => (ushort)(x >> 16);
    /// <summary>
    /// The cast has to come before the shift: a 32-bit value shifted by 32 is shifted by 0 in C#,
    /// which would leave the high half on top of the low one.
    /// </summary>
    public static ulong MakeLong(uint high, uint low) => ((ulong)high << 32) | low;
    public static uint HiInt(ulong l) => (uint)(l >> 32);
    public static uint LowInt(ulong l) => (uint)(l & 0xFFFFFFFF);

    public static bool Probability(float chancePercent) => TarnEngine.Random.Range(0f, 100f) <= chancePercent;
    /// <summary>
    /// GetRandomItemFromList relies on the integer Range leaving out its upper bound; by the same
    /// rule this draws 1 to 100, so a chance of 0 never succeeds and 100 always does.
    /// </summary>
    public static bool Probability(byte chancePercent) => TarnEngine.Random.Range(1, 101) <= chancePercent;

    /// <summary>
    /// Accepts digits alone: "42" passes, "-5" and "1.5" do not. Empty text is refused here because
    /// the pattern itself would match it.
    /// </summary>
    public static bool IsNumber(string? str) => !string.IsNullOrEmpty(str) && DigitsOnly().IsMatch(str);

    public static string HumanizeNumber(int number)
    {
        // Units are tested from the largest down, since a number above one limit is above all the
        // lower ones too. The division drops the rest rather than rounding: 25000 becomes "2万".
        // The limits are exclusive, so exactly 10000 is still written in digits.
        if (number > 100000000) return string.Format(CultureInfo.InvariantCulture, "{0}{1}", number / 100000000, "亿");
        if (number > 10000000) return string.Format(CultureInfo.InvariantCulture, "{0}{1}", number / 10000000, "千万");
        if (number > 1000000) return string.Format(CultureInfo.InvariantCulture, "{0}{1}", number / 1000000, "百万");
        if (number > 10000) return string.Format(CultureInfo.InvariantCulture, "{0}{1}", number / 10000, "万");
        return number.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// With the default separator, the comma between digit placeholders asks for grouping by
    /// thousands: 1234567 becomes "1,234,567".
    /// </summary>
    public static string NumberFormatTo3(long num, string sp = ",") => num.ToString("##" + sp + "###", CultureInfo.InvariantCulture);

    // ---- texts

    public static string Format(string source, params object?[]? args) => FormatArgs(source, args);

    /// <summary>Replaces "{n}" with argument n where it exists; larger indices stay as they are.</summary>
    public static string FormatArgs(string source, params object?[]? args)
    {
        if (args == null) return source;
        string result = source;
        // Placeholders are searched in the source, not in the growing result, so the set of
        // indices is fixed before any argument is inserted.
        foreach (Match m in Placeholder().Matches(source))
        {
            int index = int.Parse(m.Value[1..^1].Trim(), CultureInfo.InvariantCulture);
            // Replace changes every occurrence of the placeholder at once. A null argument becomes
            // empty text; with a single argument "a", "{0} {3}" becomes "a {3}".
            if (index < args.Length) result = result.Replace(m.Value, args[index]?.ToString() ?? string.Empty, StringComparison.Ordinal);
        }
        return result;
    }

    /// <summary>The capture groups of the first match, up to the first empty one; null without groups.</summary>
    public static string?[]? Match(string find, string pattern)
    {
        var regex = new Regex(pattern);
        // Group 0 is the whole match and is not counted, so a pattern without parentheses leaves
        // nothing to return.
        int groups = regex.GetGroupNumbers().Length - 1;
        if (groups <= 0) return null;
        var result = new string?[groups];
        Match m = regex.Match(find);
        for (int i = 1; i <= groups; i++)
        {
            string value = m.Groups[i].Value;
            // The array keeps its full length and the entries from here on stay null. Text that
            // does not match at all also ends here on the first group, so the caller gets an array
            // of nulls, not null. Pattern "(\d+)-(\d*)" on "12-" gives "12" and null.
            if (value.Length == 0) break;
            result[i - 1] = value;
        }
        return result;
    }

    /// <summary>
    /// Treats the whole text as one word: "hELLO wORLD" becomes "Hello world".
    /// </summary>
    public static string ToTitleCase(string word) =>
        word.Length == 0 ? word : char.ToUpperInvariant(word[0]) + word[1..].ToLowerInvariant();

    public static string ToSentenceCase(string str)
    {
        if (str.Length == 0) return str;
        str = char.ToLowerInvariant(str[0]) + str[1..];
        // The result is lower case joined by underscores: "PlayerMaxHp" first becomes
        // "playerMaxHp", then "rM" turns into "r_m" and "xH" into "x_h", giving "player_max_hp". A
        // capital that follows another capital gets no underscore and keeps its case.
        return LowerUpper().Replace(str, m => char.ToLowerInvariant(m.Value[0]) + "_" + char.ToLowerInvariant(m.Value[1]));
    }

    /// <summary>
    /// Compares whole items, not substrings: "1,12" contains "12" but not "2". Items are not
    /// trimmed, so a space after a separator counts as part of the item.
    /// </summary>
    public static bool IsContains(string? numberStr, string testValue, char sp = ',') =>
        !string.IsNullOrEmpty(numberStr) && Array.IndexOf(numberStr.Split(sp), testValue) >= 0;

    public static float GetWaveRandomNumber(string? waveNumberStr)
    {
        if (string.IsNullOrEmpty(waveNumberStr)) return 0f;
        // Either sign separates the two bounds, so "3-5" and "3~5" mean the same, and bounds have
        // to be written without a minus sign.
        string[] parts = waveNumberStr.Split('-', '~');
        if (parts.Length == 1) return parts[0].ToFloat();
        return TarnEngine.Random.Range(parts[0].ToFloat(), parts[1].ToFloat());
    }

    /// <summary>
    /// Rounds after drawing from the continuous range, so for "1~3" the end values 1 and 3 each
    /// cover half as much of it as 2 does.
    /// </summary>
    public static int GetWaveRandomNumberInt(string? waveNumberStr) => (int)MathF.Round(GetWaveRandomNumber(waveNumberStr));

    public static bool IsBetweenWave(string? waveNumberStr, float testNumber)
    {
        if (string.IsNullOrEmpty(waveNumberStr)) return false;
        // Only '~' separates here, unlike in GetWaveRandomNumber, so a minus sign remains part of
        // its number.
        string[] parts = waveNumberStr.Split('~');
        // A single number has to equal the tested one exactly, and text that is no number gives
        // false. With two numbers both bounds are included.
        if (parts.Length == 1)
            return float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float single) && single == testNumber;
        return parts[0].ToFloat() <= testNumber && testNumber <= parts[1].ToFloat();
    }

    public static FromToNumber ParseMinMaxNumber(string str)
    {
        // Split skips empty pieces, so the first number present becomes From. With just one
        // number, To keeps the value a new FromToNumber has.
        List<float> numbers = Split<float>(str, '~', '-');
        var result = new FromToNumber();
        if (numbers.Count > 0) result.From = numbers[0];
        if (numbers.Count > 1) result.To = numbers[1];
        return result;
    }

    /// <summary>"1天2小时3分钟4秒"-style text of the non-zero parts.</summary>
    public static string HumanizeTimeString(int seconds)
    {
        var span = TimeSpan.FromSeconds(seconds);
        // Zero parts vanish with their unit: 93784 seconds gives "1天2小时3分钟4秒", 3600 gives "1小时"
        // and 0 gives empty text.
        string Part(int v, string unit) => v == 0 ? string.Empty : v.ToString(CultureInfo.InvariantCulture) + unit;
        return string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}{3}",
            Part(span.Days, "天"), Part(span.Hours, "小时"), Part(span.Minutes, "分钟"), Part(span.Seconds, "秒"));
    }

    // ---- generic

    public static List<T> Split<T>(string? str, params char[] separators)
    {
        var list = new List<T>();
        if (string.IsNullOrEmpty(str)) return list;
        foreach (string part in str.Split(separators))
        {
            string p = part.Trim();
            // Blank pieces are dropped, so list positions need not match positions in the text:
            // "1,,3" yields two items. Text that cannot be converted to T throws.
            if (p.Length == 0) continue;
            list.Add((T)Convert.ChangeType(p, typeof(T), CultureInfo.InvariantCulture));
        }
        return list;
    }

    /// <summary>
    /// Every pair is followed by delimeter2, the last one included: 1 to 2 and 3 to 4 gives
    /// "1|2,3|4,". Nothing is escaped, so keys and values must not contain the delimiters.
    /// </summary>
    public static string DictToSplitStr<K, V>(Dictionary<K, V> dict, string delimeter1 = "|", string delimeter2 = ",") where K : notnull
    {
        var sb = new StringBuilder();
        foreach (KeyValuePair<K, V> kv in dict)
            sb.AppendFormat(CultureInfo.InvariantCulture, "{0}{1}{2}{3}", kv.Key, delimeter1, kv.Value, delimeter2);
        return sb.ToString();
    }

    /// <summary>
    /// Reads what DictToSplitStr writes with default arguments, but the two delimiters are passed
    /// in the opposite order: the first one separates pairs here.
    /// </summary>
    public static Dictionary<K, V> SplitToDict<K, V>(string? str, char delimeter1 = ',', char delimeter2 = '|') where K : notnull
    {
        var dict = new Dictionary<K, V>();
        if (string.IsNullOrEmpty(str)) return dict;
        foreach (string entry in str.Split(delimeter1))
        {
            string e = entry.Trim();
            if (e.Length == 0) continue;
            string[] kv = e.Split(delimeter2);
            // The indexer lets a repeated key overwrite the earlier value, where Add would throw.
            // An entry needs both halves; one without delimeter2 throws on the missing second
            // part.
            dict[(K)Convert.ChangeType(kv[0], typeof(K), CultureInfo.InvariantCulture)] =
                (V)Convert.ChangeType(kv[1], typeof(V), CultureInfo.InvariantCulture);
        }
        return dict;
    }

    /// <summary>
    /// An empty list gives the default of T, which for a value type such as int cannot be told from
    /// a real item of 0.
    /// </summary>
    public static T? GetRandomItemFromList<T>(IList<T> list) => list.Count == 0 ? default : list[TarnEngine.Random.Range(0, list.Count)];

    /// <summary>
    /// Case-sensitive, and an unknown name throws. Numeric text is accepted too, even when no
    /// member has that value.
    /// </summary>
    public static T ToEnum<T>(string e) where T : struct, Enum => Enum.Parse<T>(e);

    public static bool ArraysEqual<T>(T[]? a1, T[]? a2)
    {
        // Covers two null arrays as well, which count as equal; one null against an array, even an
        // empty one, does not.
        if (ReferenceEquals(a1, a2)) return true;
        if (a1 == null || a2 == null || a1.Length != a2.Length) return false;
        EqualityComparer<T> cmp = EqualityComparer<T>.Default;
        for (int i = 0; i < a1.Length; i++)
        {
            if (!cmp.Equals(a1[i], a2[i])) return false;
        }
        return true;
    }

    public static T BytesToStruct<T>(byte[] bytes, int offset) where T : struct
    {
        int size = Marshal.SizeOf<T>();
        // Has to come before the read, because PtrToStructure works on raw memory and does not
        // know the array's length. An 8-byte record in 20 bytes can start at 12 at the latest.
        if (offset < 0 || offset + size > bytes.Length) throw new ArgumentOutOfRangeException(nameof(offset), "The record does not fit in the bytes.");
        // Pinning keeps the garbage collector from moving the array while its address is in use;
        // the finally block releases it even when the conversion throws.
        GCHandle handle = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        try
        {
            return Marshal.PtrToStructure<T>(handle.AddrOfPinnedObject() + offset);
        }
        finally
        {
            handle.Free();
        }
    }

    public static T[] StrBytesToArray<T>(string str, int arraySize) where T : struct
    {
        int size = Marshal.SizeOf<T>();
        var buffer = new byte[arraySize * size];
        byte[] text = Encoding.Unicode.GetBytes(str);
        // Text that is too long is cut and short text leaves zero bytes behind it, so arraySize
        // alone sets the length of the result. With 4-byte records and arraySize 2, "ab" fills the
        // first record and the second is zero.
        Array.Copy(text, buffer, Math.Min(text.Length, buffer.Length));
        var result = new T[arraySize];
        for (int i = 0; i < arraySize; i++) result[i] = BytesToStruct<T>(buffer, i * size);
        return result;
    }

    /// <summary>
    /// The reverse of BytesToStruct, in the same marshalled layout. The parameter is an object, so
    /// a struct is boxed on the way in.
    /// </summary>
    public static byte[] StructToBytes(object structObject)
    {
        int size = Marshal.SizeOf(structObject);
        var bytes = new byte[size];
        IntPtr ptr = Marshal.AllocHGlobal(size);
        try
        {
            // False because the block is freshly allocated and holds no earlier structure; true
            // would try to release whatever its bytes happen to say.
            Marshal.StructureToPtr(structObject, ptr, false);
            Marshal.Copy(ptr, bytes, 0, size);
        }
        finally
        {
            // The garbage collector does not manage this block, so it has to be freed here on
            // failure too.
            Marshal.FreeHGlobal(ptr);
        }
        return bytes;
    }

    // ---- time

    public static double GetUtcMilliseconds() => GetUtcMilliseconds(DateTime.UtcNow);
    /// <summary>
    /// ToUniversalTime treats a date of unspecified kind as local time, so a UTC date needs its
    /// kind set or it is shifted by the machine's offset.
    /// </summary>
    public static double GetUtcMilliseconds(DateTime date) => (date.ToUniversalTime() - Epoch).TotalMilliseconds;
    public static double GetUtcSeconds() => GetUtcSeconds(DateTime.UtcNow);
    public static double GetUtcSeconds(DateTime date) => (date.ToUniversalTime() - Epoch).TotalSeconds;
    public static int GetUtcDay() => (int)(DateTime.UtcNow - Epoch).TotalDays;
    /// <summary>
    /// Subtracting dates ignores their kind, so origin must already be in UTC.
    /// </summary>
    public static int GetDeltaDay(DateTime origin) => (DateTime.UtcNow - origin).Days;
    /// <summary>
    /// The hours left after whole days, not the total: for an origin 26 hours 30 minutes ago,
    /// GetDeltaDay gives 1, this gives 2 and GetDeltaMinutes gives 30.
    /// </summary>
    public static int GetDeltaHours(DateTime origin) => (DateTime.UtcNow - origin).Hours;
    public static int GetDeltaMinutes(DateTime origin) => (DateTime.UtcNow - origin).Minutes;
    /// <summary>
    /// zone shifts the clock reading by whole hours while the date stays marked as UTC, so
    /// converting a shifted date back does not remove the zone.
    /// </summary>
    public static DateTime GetDateTimeByUtcMilliseconds(double utcTime, int zone = 0) => Epoch.AddMilliseconds(utcTime).AddHours(zone);
    public static DateTime GetDateTimeByUtcSeconds(double unixTimeStamp, int zone = 0) => Epoch.AddSeconds(unixTimeStamp).AddHours(zone);

    // ---- geometry

    public static float GetNormalizedAngle(float angle)
    {
        // The remainder keeps the sign of the angle, hence the correction below: -450 leaves -90,
        // which becomes 270.
        angle %= 360f;
        return angle < 0f ? angle + 360f : angle;
    }

    /// <summary>The rotation about z, 0..360 degrees, that turns the direction of <paramref name="from"/> into that of <paramref name="to"/>.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        float a = MathF.Atan2(from.y, from.x), b = MathF.Atan2(to.y, to.x);
        // Counted counterclockwise, so the order of the arguments matters: from (1, 0) to (0, -1)
        // is 270, the other way round 90.
        return GetNormalizedAngle((b - a) * (180f / MathF.PI));
    }

    public static bool LineIntersectionPoint(out Vector2 intersectPoint, Vector2 ps1, Vector2 pe1, Vector2 ps2, Vector2 pe2)
    {
        // Each line is put in the form a*x + b*y = c, and the pair is solved by Cramer's rule. For
        // (0,0)-(2,2) and (0,2)-(2,0), d is -8 and the point is (1, 1). The lines count as
        // endless, so the point may lie outside both segments.
        float a1 = pe1.y - ps1.y, b1 = ps1.x - pe1.x, c1 = a1 * ps1.x + b1 * ps1.y;
        float a2 = pe2.y - ps2.y, b2 = ps2.x - pe2.x, c2 = a2 * ps2.x + b2 * ps2.y;
        float d = a1 * b2 - a2 * b1;
        // Zero means the lines are parallel or identical, or that one pair of points coincides;
        // the out value is then only a filler.
        if (d == 0f)
        {
            intersectPoint = Vector2.zero;
            return false;
        }
        intersectPoint = new Vector2((b2 * c1 - b1 * c2) / d, (a1 * c2 - a2 * c1) / d);
        return true;
    }

    public static Vector2 GetRelativePositionOfEllipse(float a, float b, float angle)
    {
        // Converts degrees to radians. The angle is the ellipse's parameter, not the direction of
        // the point unless a equals b: 4, 2 and 45 give about (2.83, 1.41), which lies at roughly
        // 27 degrees. The result is relative to the centre.
        float theta = angle * 0.017453292f;
        return new Vector2(MathF.Cos(theta) * a, MathF.Sin(theta) * b);
    }

    public static Vector3[] GetSmartNpcPoints(Vector3 startDirection, int nNum, Vector3 pAnchorPos, float fAngle, float nRadius)
    {
        var points = new Vector3[nNum];
        for (int i = 1; i <= nNum; i++)
        {
            // Each point is the start direction turned about z by its offset, so the fan is
            // centred on that direction. startDirection should have length 1, as its length
            // multiplies the radius.
            Quaternion r = Quaternion.AngleAxis(FanOffset(i, nNum, fAngle), new Vector3(0f, 0f, 1f));
            points[i - 1] = pAnchorPos + r * startDirection * nRadius;
        }
        return points;
    }

    public static Vector3[] GetParallelPoints(Vector3 startPos, Vector3 startDirection, int nNum, float meterInterval)
    {
        // A quarter turn about z gives the axis of the row, so the points lie across the
        // direction. For direction (1, 0, 0), three points and an interval of 2, the y offsets are
        // -2, 0 and 2.
        Vector3 side = Quaternion.AngleAxis(90f, new Vector3(0f, 0f, 1f)) * startDirection;
        var points = new Vector3[nNum];
        for (int i = 1; i <= nNum; i++) points[i - 1] = startPos + side * FanOffset(i, nNum, meterInterval);
        return points;
    }

    // Offsets of a fan or row symmetric about its middle, step apart.
    private static float FanOffset(int i, int n, float step)
    {
        // i runs from 1 to n, and h is the size of the first half, counting the middle one when n
        // is odd.
        int h = (n + 1) / 2;
        if (n % 2 == 0)
        {
            // No offset falls on the middle for an even n: with n 4 and step 1 they are -1.5,
            // -0.5, 1.5, 0.5. They are symmetric as a set but not sorted by i, so callers must not
            // take neighbouring indices for neighbouring places.
            int k = i % h + 1;
            return i <= h ? step / 2f - k * step : k * step - step / 2f;
        }
        // For an odd n the element at h sits on the middle: n 5 and step 1 gives -1, -2, 0, 1, 2.
        if (i < h) return -(i % h) * step;
        if (i == h) return 0f;
        return (i % h) * step;
    }

    // ---- files, network and types

    public static bool HasWriteAccessToFolder(string folderPath)
    {
        try
        {
            // Access is tested by really writing a file; the random name keeps it from landing on
            // an existing one. A folder that does not exist also gives false.
            string path = Path.Combine(folderPath, Path.GetRandomFileName());
            File.WriteAllText(path, "1");
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    public static bool IsWifi() => Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The callback runs at once for an address literal, else on the look-up's completion thread.</summary>
    public static void GetIpAddress(string host, Action<string>? callback)
    {
        if (callback == null) return;
        if (IPAddress.TryParse(host, out _))
        {
            callback(host);
            return;
        }
        // The task is not awaited, so an exception thrown by the callback after a look-up does not
        // reach the caller.
        _ = LookUpAsync(host, callback);
    }

    private static async Task LookUpAsync(string host, Action<string> callback)
    {
        IPAddress[] found;
        try
        {
            // ConfigureAwait(false) means the callback does not return to the calling thread. Work
            // that needs the main thread can be queued through KAsyncManager.AddMainThreadCall.
            found = await Dns.GetHostAddressesAsync(host).ConfigureAwait(false);
        }
        catch (SocketException)
        {
            // A failed look-up is silent, as is an empty answer: the callback is then never run,
            // so callers cannot wait on it alone.
            return;
        }
        if (found.Length > 0) callback(found[0].ToString());
    }

    public static string? GetIpAddressFromIpHostEntry(IPHostEntry? ipHostEntry)
    {
        if (ipHostEntry == null) return null;
        foreach (IPAddress a in ipHostEntry.AddressList)
        {
            // Returns the first IPv4 address and skips IPv6 ones, while LookUpAsync takes the
            // first address of either family.
            if (a.AddressFamily == AddressFamily.InterNetwork) return a.ToString();
        }
        return null;
    }

    public static Type? FindType(string qualifiedTypeName)
    {
        // Without an assembly in the name this searches only the calling assembly and the core
        // library, which is why the loaded assemblies are walked next. The first match wins, and
        // an assembly not yet loaded is not found.
        Type? t = Type.GetType(qualifiedTypeName);
        if (t != null) return t;
        foreach (System.Reflection.Assembly asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            foreach (System.Reflection.Module module in asm.GetModules())
            {
                t = module.GetType(qualifiedTypeName);
                if (t != null) return t;
            }
        }
        return null;
    }

    [GeneratedRegex(@"^\d*$")]
    private static partial Regex DigitsOnly();

    /// <summary>
    /// Only bare digits between the braces match, so "{0:N2}" and "{ 0 }" stay in the text
    /// unchanged.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();

    [GeneratedRegex("[a-z][A-Z]")]
    private static partial Regex LowerUpper();
}
