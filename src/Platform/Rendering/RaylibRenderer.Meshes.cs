using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Rl = Raylib_cs;

namespace Motorworld.Platform.Rendering;

/// <summary>Drawing lit meshes: the lighting shader variants, the point lights a mesh is lit by, and the draw itself.</summary>
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>One compiled variant of the lighting shader with its uniform locations.</summary>
    sealed class LitProgram
    {
        public readonly Rl.Shader Shader;
        public readonly int SunDir, SunColor, Ambient, FogColor, FogDensity, ViewPos, Gloss, Emission, Probe, Uv, Unlit,
            LightCount, LightPos, LightColor, LightDir, Wetness;

        /// <summary>Which of the frame's point lights this program's light uniforms hold (bit per light), or -1 when unset.</summary>
        public int LightMask = -1;

        /// <summary>The per-material uniforms last set: glossiness, emission, unlit, texture placement.</summary>
        public (float, Vector3, float, Vector4)? Look;

        /// <summary>The colour and model matrix last sent this frame.</summary>
        public Vector4? Diffuse;
        public Matrix4x4? Model;

        public LitProgram(int variant)
        {
            Shader = Rl.Raylib.LoadShaderFromMemory(Shaders.Variant(Shaders.LitVertex, variant), Shaders.Variant(Shaders.LitFragment, variant));
            SunDir = Loc("sunDir");
            SunColor = Loc("sunColor");
            Ambient = Loc("ambient");
            FogColor = Loc("fogColor");
            FogDensity = Loc("fogDensity");
            ViewPos = Loc("viewPos");
            Gloss = Loc("gloss");
            Emission = Loc("emission");
            Probe = Loc("probeTint");
            Uv = Loc("uvTransform");
            Unlit = Loc("unlit");
            LightCount = Loc("lightCount");
            LightPos = Loc("lightPosRange");
            LightColor = Loc("lightColor");
            LightDir = Loc("lightDirCone");
            Wetness = Loc("wetness");
        }

        int Loc(string name) => Rl.Raylib.GetShaderLocation(Shader, name);

        public void Set(int loc, Vector3 v) { if (loc >= 0) Rl.Raylib.SetShaderValue(Shader, loc, v, Rl.ShaderUniformDataType.Vec3); }

        public void Set(int loc, float v) { if (loc >= 0) Rl.Raylib.SetShaderValue(Shader, loc, v, Rl.ShaderUniformDataType.Float); }

        public void Set(int loc, Vector4 v) { if (loc >= 0) Rl.Raylib.SetShaderValue(Shader, loc, v, Rl.ShaderUniformDataType.Vec4); }
    }
    /// <summary>Triangles issued between flushes of the 3D pass (see <see cref="GlFlush"/>).</summary>
    const int FlushTriangles = 8000;
    long _sinceFlush;
    Matrix4x4 _view, _projection, _transform;
    int _lightCount;
    readonly Vector3[] _lightWorld = new Vector3[Shaders.MaxPointLights];
    readonly float[] _lightRange = new float[Shaders.MaxPointLights];
    readonly Vector4[] _lightPos = new Vector4[Shaders.MaxPointLights];
    readonly Vector3[] _lightCol = new Vector3[Shaders.MaxPointLights];
    readonly Vector4[] _lightDir = new Vector4[Shaders.MaxPointLights];

    /// <summary>The frame's point lights that reach into <paramref name="b"/>, a bit per light.</summary>
    int LightsTouching(Bounds b)
    {
        int mask = 0;
        for (int i = 0; i < _lightCount; i++)
            if (b.SqrDistance(_lightWorld[i]) < _lightRange[i] * _lightRange[i]) mask |= 1 << i;
        return mask;
    }

    /// <summary>Loads the lights of <paramref name="mask"/> into a point-lit program unless it holds them already.</summary>
    void UseLights(LitProgram p, int mask)
    {
        if (p.LightMask == mask) return;
        p.LightMask = mask;
        Span<Vector4> pos = stackalloc Vector4[Shaders.MaxPointLights];
        Span<Vector3> col = stackalloc Vector3[Shaders.MaxPointLights];
        Span<Vector4> dir = stackalloc Vector4[Shaders.MaxPointLights];
        int n = 0;
        for (int i = 0; i < _lightCount; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            pos[n] = _lightPos[i];
            dir[n] = _lightDir[i];
            col[n++] = _lightCol[i];
        }
        if (p.LightCount >= 0) Rl.Raylib.SetShaderValue(p.Shader, p.LightCount, n, Rl.ShaderUniformDataType.Int);
        if (p.LightPos >= 0) Rl.Raylib.SetShaderValueV(p.Shader, p.LightPos, pos, Rl.ShaderUniformDataType.Vec4, Shaders.MaxPointLights);
        if (p.LightColor >= 0) Rl.Raylib.SetShaderValueV(p.Shader, p.LightColor, col, Rl.ShaderUniformDataType.Vec3, Shaders.MaxPointLights);
        if (p.LightDir >= 0) Rl.Raylib.SetShaderValueV(p.Shader, p.LightDir, dir, Rl.ShaderUniformDataType.Vec4, Shaders.MaxPointLights);
    }

    readonly List<(Mesh mesh, int subMesh, Material material, Matrix4x4 model, float distance, int lights)> _translucent = [];

    /// <summary>Draws an opaque surface now or keeps a translucent one for the later pass; returns the draws made or kept.</summary>
    int Submit(Mesh mesh, int subMesh, Material m, Matrix4x4 rlModel, Bounds at, Vector3 eye)
    {
        int lights = _lightCount > 0 && !m.unlit && !m.additive ? LightsTouching(at) : 0;
        if (m.Translucent) _translucent.Add((mesh, subMesh, m, rlModel, Vector3.DistanceSquared(at.center, eye), lights));
        else DrawMesh(mesh, subMesh, m, rlModel, lights);
        return 1;
    }

    void DrawMesh(Mesh mesh, int subMesh, Material m, Matrix4x4 rlModel, int lights)
    {
        GpuMesh gpu = Upload(mesh);
        if (subMesh >= gpu.Parts.Length || gpu.Parts[subMesh].Length == 0) return;
        bool lit = !m.unlit && !m.additive;
        int variant = (m.mainTexture is null ? 0 : Shaders.Textured) | (lit && m.glossiness > 0f ? Shaders.Glossy : 0) |
            (lights != 0 ? Shaders.PointLit : 0);
        LitProgram p = _programs[variant];
        if (lights != 0) UseLights(p, lights);
        Vector4 uv = m.mainTexture is null ? Vector4.Zero :
            new Vector4(m.mainTextureOffset.X, m.mainTextureOffset.Y, m.mainTextureScale.X, m.mainTextureScale.Y);
        var look = (Math.Clamp(m.glossiness, 0f, 1f), Rgb(m.emissionColor * m.emissionIntensity), m.unlit || m.additive ? 1f : 0f, uv);
        if (p.Look != look)
        {
            // A program keeps its uniforms, so runs of draws with the same look set them once.
            p.Look = look;
            p.Set(p.Gloss, look.Item1);
            p.Set(p.Emission, look.Item2);
            p.Set(p.Unlit, look.Item3);
            if (m.mainTexture is not null) p.Set(p.Uv, uv);
        }
        Rl.Texture2D tex = m.mainTexture is null ? _white : TextureOf(m.mainTexture);
        // Translucent surfaces come last, one after another: the blend mode stays set until it changes
        // and is reset once after them (see DrawWorld).
        if (m.Translucent) Rl.Raylib.BeginBlendMode(m.additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
        // What raylib's DrawMesh does, without unbinding the program and texture after every draw and
        // without sending the colour and matrices again when they did not change: a software driver
        // revalidates its whole state on each such change.
        Rl.Rlgl.EnableShader(p.Shader.Id);
        Rl.Rlgl.ActiveTextureSlot(0);
        Rl.Rlgl.EnableTexture(tex.Id);
        Vector4 diffuse = new Vector4(m.color.r, m.color.g, m.color.b, m.color.a);
        diffuse = Vector4.Clamp(diffuse, Vector4.Zero, Vector4.One);
        if (p.Diffuse != diffuse)
        {
            p.Diffuse = diffuse;
            Rl.Color c8 = ToRl(m.color);
            var v = new Vector4(c8.R / 255f, c8.G / 255f, c8.B / 255f, c8.A / 255f);
            Rl.Rlgl.SetUniform(p.Shader.Locs[(int)Rl.ShaderLocationIndex.ColorDiffuse], &v, (int)Rl.ShaderUniformDataType.Vec4, 1);
        }
        if (p.Model != rlModel)
        {
            p.Model = rlModel;
            Matrix4x4 model = Rl.Raymath.MatrixMultiply(rlModel, _transform);
            int* locs = p.Shader.Locs;
            if (locs[(int)Rl.ShaderLocationIndex.MatrixModel] >= 0) Rl.Rlgl.SetUniformMatrix(locs[(int)Rl.ShaderLocationIndex.MatrixModel], model);
            if (locs[(int)Rl.ShaderLocationIndex.MatrixNormal] >= 0)
                Rl.Rlgl.SetUniformMatrix(locs[(int)Rl.ShaderLocationIndex.MatrixNormal], Rl.Raymath.MatrixTranspose(Rl.Raymath.MatrixInvert(model)));
            Matrix4x4 mvp = Rl.Raymath.MatrixMultiply(Rl.Raymath.MatrixMultiply(model, _view), _projection);
            Rl.Rlgl.SetUniformMatrix(locs[(int)Rl.ShaderLocationIndex.MatrixMvp], mvp);
        }
        if (m.doubleSided) Rl.Rlgl.DisableBackfaceCulling();
        foreach (Rl.Mesh piece in gpu.Parts[subMesh])
        {
            Rl.Rlgl.EnableVertexArray(piece.VaoId);
            Rl.Rlgl.DrawVertexArrayElements(0, piece.TriangleCount * 3, null);
            _triangles += piece.TriangleCount;
            _sinceFlush += piece.TriangleCount;
        }
        if (m.doubleSided) Rl.Rlgl.EnableBackfaceCulling();
        if (_sinceFlush >= FlushTriangles)
        {
            _sinceFlush = 0;
            GlFlush.Flush();
        }
    }
}
