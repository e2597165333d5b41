/*
 * Feeds the uniforms of one compiled program. The constructor sorts them by name: per-object ones
 * go to location fields of their own, the rest into the bindings table. BindCamera and
 * BindMaterial both walk that table, each uploading only the sources it knows, while BindObject
 * uses the location fields. The last... fields remember whose values the program holds, so the
 * first two can skip repeated uploads, and Invalidate clears that memory when the uniforms were
 * changed elsewhere. BindObject remembers nothing and uploads on each call.
 */
using TarnEngine.Hosting;

namespace TarnEngine.Rendering;

/// <summary>
/// One compiled program and how each of its uniforms is fed: the pipeline's matrices ("u_mvp",
/// "u_model", "u_worldToObject", "u_view", "u_proj", "u_viewProj"), camera values ("u_cameraPos",
/// "u_time", "u_screen"), scene values (see <see cref="RenderSettings"/>), the lights and shadows of the frame
/// ("_LightColor0", "_WorldSpaceLightPos0", "u_pointLightPos[4]", "u_pointLightColor[4]", "u_worldToShadow",
/// "u_shadowParams", per object "u_objectLight" and the lightmap's "u_lightmap", "u_lightmapDir", "u_lightmapST", the reflection probe's "u_specCube" and "u_specCubeIntensity", and a skinned renderer's "u_bones"; the map itself is the global texture "u_shadowMap"), then by name from the property block, the material and the globals.
/// "X_ST" is texture X's scale and offset, "X_TexelSize" its (1/w, 1/h, w, h). Uploads are skipped
/// when the material, block, globals and camera are the ones this program last saw.
/// </summary>
internal sealed class ShaderVariant
{
    /// <summary>
    /// Tells which bind method supplies a uniform. SourceOf yields Property for a name it does not
    /// know, and the constructor may then narrow that to TextureST or TexelSize.
    /// </summary>
    private enum Source
    {
        Property,
        TextureST,
        TexelSize,
        Mvp,
        Model,
        WorldToObject,
        View,
        Projection,
        ViewProjection,
        CameraPosition,
        Time,
        Screen,
        AmbientSky,
        AmbientEquator,
        AmbientGround,
        FogColor,
        FogParams,
        LightColor,
        LightDirection,
        PointPositions,
        PointColors,
        WorldToShadow,
        ShadowParams,
        ObjectLight,
        LightmapST,
        Lightmap,
        LightmapDir,
        Bones,
        SpecCube,
        SpecCubeIntensity,
    }

    /// <summary>
    /// One row of the table. The id is the property to look up, which for TextureST and TexelSize
    /// is the texture's id and not the uniform's own; unit has a meaning for samplers only.
    /// </summary>
    private struct Binding
    {
        public Source source;
        public int id;
        public GpuUniformType type;
        public int size;
        public int location;
        public int unit;
        public bool isColor;
    }

    private readonly Binding[] bindings;
    /// <summary>
    /// For this and the other locations below, -1 means that the program does not have the uniform,
    /// and BindObject then skips the work for it.
    /// </summary>
    private readonly int mvp = -1;
    private readonly int model = -1;
    private readonly int worldToObject = -1;
    private readonly int objectLight = -1;
    private readonly int lightmapST = -1;
    private readonly int bonesLocation = -1;
    /// <summary>
    /// The declared length of the bone array, which caps how many matrices BindObject uploads.
    /// </summary>
    private readonly int bonesSize;
    private readonly int lightmapLocation = -1;
    private readonly int lightmapUnit;
    private readonly int lightmapDirLocation = -1;
    private readonly int lightmapDirUnit;
    private readonly int specCubeLocation = -1;
    private readonly int specCubeUnit;
    private readonly int specCubeIntensity = -1;
    /// <summary>
    /// From here on, the fields describe what the program's uniforms currently hold. A null
    /// material matches no real one, so the first BindMaterial uploads everything.
    /// </summary>
    private Material? lastMaterial;
    private int lastMaterialVersion;
    private MaterialPropertyBlock? lastBlock;
    private int lastBlockVersion;
    private int lastGlobals = -1;
    private int lastCamera = -1;

    internal ShaderVariant(Shader shader, ShaderPass pass, IGpuProgram program)
    {
        this.shader = shader;
        this.pass = pass;
        this.program = program;
        var list = new List<Binding>();
        // One counter serves all samplers, so no two of them share a texture unit. With
        // "_MainTex", "u_mvp", "u_lightmap" and "_BumpMap" in that order, the textures get units
        // 0, 1 and 2.
        var unit = 0;
        foreach (var u in program.Uniforms)
        {
            var b = new Binding { type = u.type, size = u.size, location = u.location, source = SourceOf(u.name) };
            switch (b.source)
            {
                // In these cases "continue" moves on to the next uniform, so per-object uniforms
                // never enter the table and the camera and material passes do not walk over them.
                case Source.Mvp: mvp = u.location; continue;
                case Source.Model: model = u.location; continue;
                case Source.WorldToObject: worldToObject = u.location; continue;
                case Source.ObjectLight: objectLight = u.location; continue;
                case Source.LightmapST: lightmapST = u.location; continue;
                case Source.Bones: bonesLocation = u.location; bonesSize = u.size; continue;
                case Source.Lightmap: lightmapLocation = u.location; lightmapUnit = unit++; continue;
                case Source.LightmapDir: lightmapDirLocation = u.location; lightmapDirUnit = unit++; continue;
                case Source.SpecCube: specCubeLocation = u.location; specCubeUnit = unit++; continue;
                case Source.SpecCubeIntensity: specCubeIntensity = u.location; continue;
            }
            // The suffix counts only on a four-component vector; a float named "X_ST" stays an
            // ordinary property. Cutting three characters turns "_MainTex_ST" into "_MainTex",
            // whose id is stored.
            if (b.source == Source.Property && u.name.EndsWith("_ST", StringComparison.Ordinal) && u.type == GpuUniformType.Vector4)
            {
                b.source = Source.TextureST;
                b.id = Shader.PropertyToID(u.name[..^3]);
            }
            else if (b.source == Source.Property && u.name.EndsWith("_TexelSize", StringComparison.Ordinal) && u.type == GpuUniformType.Vector4)
            {
                b.source = Source.TexelSize;
                b.id = Shader.PropertyToID(u.name[..^10]);
            }
            else
            {
                b.id = Shader.PropertyToID(u.name);
                // Remembered because a colour that is set nowhere defaults to white, while other
                // vectors default to zero.
                b.isColor = shader.GetPropertyType(u.name) == ShaderPropertyType.Color;
            }
            if (u.type is GpuUniformType.Sampler2D or GpuUniformType.SamplerCube)
                b.unit = unit++;
            list.Add(b);
        }
        bindings = [.. list];
    }

    public Shader shader { get; }

    public ShaderPass pass { get; }

    public IGpuProgram program { get; }

    /// <summary>Uploads the camera's values when this program has not seen this camera render yet.</summary>
    internal void BindCamera(in CameraConstants c)
    {
        // The stamp alone decides, so camera constants with any changed value need a new stamp or
        // the program keeps the old ones.
        if (lastCamera == c.stamp)
            return;
        lastCamera = c.stamp;
        for (var i = 0; i < bindings.Length; i++)
        {
            ref readonly var b = ref bindings[i];
            switch (b.source)
            {
                case Source.View: Matrix(b.location, c.view); break;
                case Source.Projection: Matrix(b.location, c.projection); break;
                case Source.ViewProjection: Matrix(b.location, c.viewProjection); break;
                case Source.CameraPosition: Vector(b, c.cameraPosition); break;
                case Source.Time: Vector(b, c.time); break;
                case Source.Screen: Vector(b, c.screen); break;
                case Source.AmbientSky: Vector(b, c.ambientSky); break;
                case Source.AmbientEquator: Vector(b, c.ambientEquator); break;
                case Source.AmbientGround: Vector(b, c.ambientGround); break;
                case Source.FogColor: Vector(b, c.fogColor); break;
                case Source.FogParams: Vector(b, c.fogParams); break;
                case Source.LightColor: Vector(b, c.lightColor); break;
                case Source.LightDirection: Vector(b, c.lightDirection); break;
                // The point light arrays may be null, in which case Vectors uploads nothing.
                case Source.PointPositions: Vectors(b, c.pointPositions); break;
                case Source.PointColors: Vectors(b, c.pointColors); break;
                case Source.WorldToShadow: Matrix(b.location, c.worldToShadow); break;
                case Source.ShadowParams: Vector(b, c.shadowParams); break;
            }
        }
    }

    /// <summary>Uploads material, block and global values when they changed since this program last drew; textures bind always.</summary>
    internal void BindMaterial(Material material, MaterialPropertyBlock? block)
    {
        // Must be worked out before the fields below are overwritten, or it would always be true.
        // A missing block counts as version 0, and swapping a block for none is caught by the
        // reference comparison.
        var same = ReferenceEquals(lastMaterial, material) && lastMaterialVersion == material.version && ReferenceEquals(lastBlock, block)
            && lastBlockVersion == (block?.version ?? 0) && lastGlobals == ShaderGlobals.version;
        lastMaterial = material;
        lastMaterialVersion = material.version;
        lastBlock = block;
        lastBlockVersion = block?.version ?? 0;
        lastGlobals = ShaderGlobals.version;
        for (var i = 0; i < bindings.Length; i++)
        {
            ref readonly var b = ref bindings[i];
            // Samplers are handled ahead of the "same" check, so their textures are set again on
            // each call.
            if (b.type == GpuUniformType.Sampler2D)
            {
                program.SetTexture(b.location, b.unit, TextureOf(b.id, material, block));
                continue;
            }
            if (b.type == GpuUniformType.SamplerCube)
            {
                // A texture of another kind under this id turns into null through the cast.
                program.SetCubemap(b.location, b.unit, TextureOf(b.id, material, block) as Cubemap);
                continue;
            }
            if (same)
                continue;
            switch (b.source)
            {
                case Source.Property: Property(b, material, block); break;
                case Source.TextureST:
                    // Scale and offset come from the block or else the material; the globals are
                    // not asked.
                    Vector(b, block is not null && block.TryGetTextureST(b.id, out var st) ? st : material.TextureST(b.id));
                    break;
                case Source.TexelSize:
                    var t = TextureOf(b.id, material, block);
                    // A 256 by 128 texture gives (1/256, 1/128, 256, 128). Without a texture all
                    // four are 1, which spares shaders that divide by the size a zero.
                    Vector(b, t is null ? new Vector4(1f, 1f, 1f, 1f) : new Vector4(1f / t.width, 1f / t.height, t.width, t.height));
                    break;
            }
        }
    }

    /// <summary>Forgets what was uploaded (another user of the program changed its uniforms).</summary>
    internal void Invalidate()
    {
        // Clearing the material is enough to make the next BindMaterial upload in full, so the
        // versions and the block can stay as they are.
        lastMaterial = null;
        lastCamera = -1;
    }

    internal void BindObject(in DrawItem item, in Matrix4x4 viewProjection)
    {
        var objectToWorld = item.objectToWorld;
        if (objectLight >= 0)
            program.SetVectors(objectLight, GpuUniformType.Vector4, new ReadOnlySpan<Vector4>(in item.objectLight));
        if (lightmapST >= 0)
            program.SetVectors(lightmapST, GpuUniformType.Vector4, new ReadOnlySpan<Vector4>(in item.lightmapST));
        if (lightmapLocation >= 0)
            program.SetTexture(lightmapLocation, lightmapUnit, item.lightmap);
        // Uploads the smaller of the item's bone count and the declared length: 60 bones against
        // an array of 48 send 48. The item's array must hold at least that many, or AsSpan throws.
        // Without bones, nothing is uploaded.
        if (bonesLocation >= 0 && item.bones is not null)
            program.SetMatrices(bonesLocation, item.bones.AsSpan(0, System.Math.Min(item.boneCount, bonesSize)));
        if (lightmapDirLocation >= 0)
            program.SetTexture(lightmapDirLocation, lightmapDirUnit, item.lightmapDir);
        if (specCubeLocation >= 0)
            program.SetCubemap(specCubeLocation, specCubeUnit, item.specCube);
        if (specCubeIntensity >= 0)
            program.SetFloats(specCubeIntensity, new ReadOnlySpan<float>(in item.specCubeIntensity));
        // The object's own transform applies first and the view-projection second, so the factors
        // cannot be swapped.
        if (mvp >= 0)
            Matrix(mvp, viewProjection * objectToWorld);
        if (model >= 0)
            Matrix(model, objectToWorld);
        // The inverse is computed only for programs that declare this uniform.
        if (worldToObject >= 0)
            Matrix(worldToObject, objectToWorld.inverse);
    }

    /// <summary>
    /// Looks for a value in the block, then the material, then the globals, and stops at the first
    /// hit. Arrays come from the block or material only, are cut to the declared length, and are
    /// not uploaded when neither has one. Samplers do not get here, since BindMaterial deals with
    /// them first.
    /// </summary>
    private void Property(in Binding b, Material material, MaterialPropertyBlock? block)
    {
        var id = b.id;
        switch (b.type)
        {
            case GpuUniformType.Float:
                if (b.size > 1)
                {
                    var arr = block?.GetFloatArray(id) ?? material.FloatArrayValue(id);
                    if (arr is not null)
                        program.SetFloats(b.location, arr.AsSpan(0, System.Math.Min(arr.Length, b.size)));
                    return;
                }
                float f = 0f;
                // The chain is run for its out value and the result is discarded: when all
                // look-ups fail, f is 0 and is still uploaded, so a value from the previous
                // material does not remain.
                _ = (block is not null && block.TryGetFloat(id, out f)) || material.TryGetFloatValue(id, out f) || ShaderGlobals.TryGetFloat(id, out f);
                program.SetFloats(b.location, new ReadOnlySpan<float>(in f));
                return;
            case GpuUniformType.Int:
                float i = 0f;
                _ = (block is not null && block.TryGetFloat(id, out i)) || material.TryGetFloatValue(id, out i) || ShaderGlobals.TryGetFloat(id, out i);
                // Integers are looked up as floats, and the cast drops the fraction: 2.9 becomes 2
                // and -1.5 becomes -1.
                program.SetInt(b.location, (int)i);
                return;
            case GpuUniformType.Vector2 or GpuUniformType.Vector3 or GpuUniformType.Vector4:
                if (b.size > 1)
                {
                    var vs = block?.GetVectorArray(id) ?? material.VectorArrayValue(id);
                    if (vs is not null)
                        program.SetVectors(b.location, b.type, vs.AsSpan(0, System.Math.Min(vs.Length, b.size)));
                    return;
                }
                // A failed look-up clears its out value, so the colour default comes after them.
                if (!((block is not null && block.TryGetVector(id, out var v)) || material.TryGetVectorValue(id, out v) || ShaderGlobals.TryGetVector(id, out v)))
                    v = b.isColor ? new Vector4(1f, 1f, 1f, 1f) : default;
                Vector(b, v);
                return;
            case GpuUniformType.Matrix4:
                if (b.size > 1)
                {
                    var ms = block?.GetMatrixArray(id) ?? material.MatrixArrayValue(id);
                    if (ms is not null)
                        program.SetMatrices(b.location, ms.AsSpan(0, System.Math.Min(ms.Length, b.size)));
                    return;
                }
                var m = Matrix4x4.identity;
                _ = (block is not null && block.TryGetMatrix(id, out m)) || material.TryGetMatrixValue(id, out m) || ShaderGlobals.TryGetMatrix(id, out m);
                Matrix(b.location, m);
                return;
        }
    }

    /// <summary>
    /// A successful look-up ends the search even if the texture it gives is null, so such an entry
    /// in the block hides the material's and the global texture.
    /// </summary>
    private static Texture? TextureOf(int id, Material material, MaterialPropertyBlock? block)
    {
        Texture? t = null;
        if (block is not null && block.TryGetTexture(id, out t))
            return t;
        if (material.TryGetTextureValue(id, out t))
            return t;
        ShaderGlobals.TryGetTexture(id, out t);
        return t;
    }

    /// <summary>
    /// Wraps the value in a span of length one without allocating. The declared type goes along
    /// because the uniform may have only two or three components while the value has four.
    /// </summary>
    private void Vector(in Binding b, Vector4 v) => program.SetVectors(b.location, b.type, new ReadOnlySpan<Vector4>(in v));

    /// <summary>
    /// Cuts the values to the declared length, so a shader with a shorter array receives the first
    /// entries only.
    /// </summary>
    private void Vectors(in Binding b, Vector4[]? values)
    {
        if (values is not null)
            program.SetVectors(b.location, b.type, values.AsSpan(0, System.Math.Min(values.Length, b.size)));
    }

    private void Matrix(int location, Matrix4x4 m) => program.SetMatrices(location, new ReadOnlySpan<Matrix4x4>(in m));

    /// <summary>
    /// Names must match exactly, and an array has to be reported without an index: "u_bones[0]"
    /// would be taken for a property. A material value under one of these names never reaches the
    /// program, since the pipeline's value is used instead.
    /// </summary>
    private static Source SourceOf(string name) => name switch
    {
        "u_mvp" => Source.Mvp,
        "u_model" => Source.Model,
        "u_worldToObject" => Source.WorldToObject,
        "u_view" => Source.View,
        "u_proj" => Source.Projection,
        "u_viewProj" => Source.ViewProjection,
        "u_cameraPos" => Source.CameraPosition,
        "u_time" => Source.Time,
        "u_screen" => Source.Screen,
        "u_ambientSky" => Source.AmbientSky,
        "u_ambientEquator" => Source.AmbientEquator,
        "u_ambientGround" => Source.AmbientGround,
        "u_fogColor" => Source.FogColor,
        "u_fogParams" => Source.FogParams,
        "_LightColor0" => Source.LightColor,
        "_WorldSpaceLightPos0" => Source.LightDirection,
        "u_pointLightPos" => Source.PointPositions,
        "u_pointLightColor" => Source.PointColors,
        "u_worldToShadow" => Source.WorldToShadow,
        "u_shadowParams" => Source.ShadowParams,
        "u_objectLight" => Source.ObjectLight,
        "u_lightmapST" => Source.LightmapST,
        "u_lightmap" => Source.Lightmap,
        "u_lightmapDir" => Source.LightmapDir,
        "u_bones" => Source.Bones,
        "u_specCube" => Source.SpecCube,
        "u_specCubeIntensity" => Source.SpecCubeIntensity,
        _ => Source.Property,
    };
}
