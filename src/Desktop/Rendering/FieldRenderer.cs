/*
 * Draws the battlefield from a FieldFrame in one pass under the caller's camera matrices, and also
 * renders unit portraits with a camera of its own. Draw builds the theme if needed, loads the
 * matrices into rlgl, draws opaque meshes first, then blended quads over the finished depth, and
 * puts the render state back. Meshes go out at once while quads collect in rlgl's batch, so the
 * batch is flushed around changes of matrix or blend state. Methods share the instance buffer, the
 * camera axes and the albedo colour of the plain material, so whoever tints that material must set
 * it back to white.
 */
using System.Numerics;
using Engine.Effects;
using Raylib_cs;
using static Desktop.Rendering.RenderMath;

namespace Desktop.Rendering;

/// <summary>
/// The 3-D battlefield: sky, ground, scenery of the active theme, tiles, cursors, blob shadows, units, bullets, the gold
/// dragon, glows and particles. Drawn with exactly the main camera's view and projection.
/// </summary>
internal sealed unsafe class FieldRenderer : IDisposable
{
    /// <summary>
    /// Value of rlgl's quad mode for Rlgl.Begin: four vertices make one face.
    /// </summary>
    private const int RlQuads = 0x0007;
    /// <summary>
    /// Capacity of the scratch buffer and so the cap on tiles or bullets in one instanced draw;
    /// entries past it are not drawn as meshes.
    /// </summary>
    private const int MaxInstances = 256;

    private readonly LitShader _shader;
    private readonly ModelCache _models;
    /// <summary>
    /// The per-theme arrays hold default values until EnsureTheme fills a slot, so check
    /// _themeReady before using or unloading one.
    /// </summary>
    private readonly Mesh[] _props = new Mesh[Themes.Count];
    private readonly Texture2D[] _groundTex = new Texture2D[Themes.Count];
    private readonly Material[] _groundMat = new Material[Themes.Count];
    private readonly bool[] _themeReady = new bool[Themes.Count];
    private readonly Mesh _ground;
    private readonly Mesh _tile;
    private readonly Mesh _cursorGreen;
    private readonly Mesh _cursorRed;
    private readonly Mesh _partnerMark;
    private readonly Mesh _bolt;
    /// <summary>
    /// Falls off from its centre and is drawn in black for blob shadows; _softTex has a brighter,
    /// wider core for glows and particles.
    /// </summary>
    private readonly Texture2D _shadowTex;
    private readonly Texture2D _softTex;
    /// <summary>
    /// Scratch space shared by DrawTiles and DrawBullets. Each fills it from index 0 and draws
    /// before the other runs, so nothing in it outlives one call.
    /// </summary>
    private readonly Matrix4x4[] _instances = new Matrix4x4[MaxInstances];

    /// <summary>
    /// World-space right and up of the camera, set by Draw and read by Billboard. They must be
    /// current before quads are emitted, or the quads face the wrong way.
    /// </summary>
    private Vector3 _camRight;
    private Vector3 _camUp;
    private Vector3 _camPos;

    /// <summary>
    /// Uploads meshes and textures to the GPU, so the raylib window must already be open. Theme
    /// scenery is left to EnsureTheme.
    /// </summary>
    public FieldRenderer(LitShader shader)
    {
        _shader = shader;
        _models = new ModelCache();
        _ground = BuildGround().Upload();
        _tile = BuildTile().Upload();
        _cursorGreen = BuildCursor(Hex(0x4AF06A)).Upload();
        _cursorRed = BuildCursor(Hex(0xFF4A4A)).Upload();
        _partnerMark = BuildPartnerMark(Hex(0xFFD83A)).Upload();
        _bolt = BuildBolt().Upload();
        _shadowTex = RadialTexture(64, 0.0f, 0.55f);
        _softTex = RadialTexture(64, 1.0f, 1.0f);
    }

    /// <summary>
    /// Make a theme's scenery and ground texture unless they are made: only the current theme's at start, another one
    /// before the first frame that shows it (a stage change, behind the fade).
    /// </summary>
    public void EnsureTheme(int theme)
    {
        // Uses the same clamp as Draw and DrawSky, so they agree on the slot: the −1 of a frame
        // without a theme becomes 0, and a too large index becomes the last theme.
        int t = Math.Clamp(theme, 0, Themes.Count - 1);
        if (_themeReady[t])
        {
            return;
        }
        _themeReady[t] = true;
        _props[t] = ThemeProps.Build(t).Upload();
        var img = Themes.GroundImage(t);
        _groundTex[t] = Raylib.LoadTextureFromImage(img);
        // The pixels are on the GPU by now, so the CPU copy can go.
        Raylib.UnloadImage(img);
        // Trilinear filtering blends between mipmap levels, so they must exist before the filter
        // is set. The call takes a ref because it updates the mipmap count in the stored struct,
        // which is why the material gets its copy of the texture only at the end.
        Raylib.GenTextureMipmaps(ref _groundTex[t]);
        Raylib.SetTextureFilter(_groundTex[t], TextureFilter.Trilinear);
        // The ground's texture coordinates run far outside 0 … 1 (from −10 to 10 along X), so the
        // texture has to tile.
        Raylib.SetTextureWrap(_groundTex[t], TextureWrap.Repeat);
        _groundMat[t] = Raylib.LoadMaterialDefault();
        // The ground has its own material for its texture but shares the lit shader, so SetFrame's
        // light reaches it too. Tints set by SetDiffuse do not.
        _groundMat[t].Shader = _shader.Plain;
        _groundMat[t].Maps[(int)MaterialMapIndex.Albedo].Texture = _groundTex[t];
    }

    /// <summary>Sky gradient for the theme, drawn in screen space before the field.</summary>
    public static void DrawSky(int theme, int width, int height)
    {
        var look = Themes.All[Math.Clamp(theme, 0, Themes.Count - 1)];
        Raylib.DrawRectangleGradientV(0, 0, width, height, look.SkyTop, look.SkyBottom);
    }

    public void Draw(FieldFrame f, in Matrix4x4 view, in Matrix4x4 projection, Vector3 camPos, double time)
    {
        var look = Themes.All[Math.Clamp(f.Theme, 0, Themes.Count - 1)];
        // Returns at once when the theme was prepared earlier; otherwise the build happens inside
        // this frame.
        EnsureTheme(f.Theme);
        _camPos = camPos;
        // The inverse of the view matrix is the camera's world matrix. With row vectors its first
        // row is the camera's right axis and its second row its up axis.
        Matrix4x4.Invert(view, out var camWorld);
        _camRight = Vector3.Normalize(new Vector3(camWorld.M11, camWorld.M12, camWorld.M13));
        _camUp = Vector3.Normalize(new Vector3(camWorld.M21, camWorld.M22, camWorld.M23));

        // Draws what is still queued, such as the sky, under the old matrices; otherwise it would
        // come out with the field's projection.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saves the projection for the PopMatrix at the end. The model-view matrix is not saved
        // but reset to identity afterwards.
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(ToRaylib(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        _shader.SetFrame(look.Light, camPos, look.GlowBoost);
        int theme = Math.Clamp(f.Theme, 0, Themes.Count - 1);
        // Opaque things first, the ground last: a software rasteriser then skips every ground pixel already covered
        // by a tile, a unit or a prop instead of shading it twice.
        DrawTiles(f, look);
        DrawCursors(f, time);
        DrawUnits(f, time, fading: false);
        DrawBullets(f, time);
        if (f.GoldDragon)
        {
            DrawGoldDragon(f.GoldDragonWorld, time);
        }
        // Scenery and ground are built in world coordinates, hence the identity transform. The
        // scenery shares the plain material with the units, so it relies on DrawUnits and
        // DrawGoldDragon having reset the tint to white.
        Raylib.DrawMesh(_props[theme], _shader.PlainMaterial, Matrix4x4.Identity);
        Raylib.DrawMesh(_ground, _groundMat[theme], Matrix4x4.Identity);
        // See-through things over the finished depth: blob shadows, fading units, glows and particles.
        DrawShadows(f);
        // Dying units still write depth, so they come before the glows and particles, which are
        // then hidden behind them where they overlap.
        DrawUnits(f, time, fading: true);
        DrawGlows(f, time);
        DrawParticles(f.Particles);

        // Flush while the field's matrices are still loaded, then give the caller back its
        // projection, with depth testing off for 2-D drawing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    /// <summary>A unit's portrait for its card, into the current render target (square, <paramref name="size"/> pixels).</summary>
    public void DrawPortrait(UnitKind kind, int level, bool silhouette, int size)
    {
        // Portraits use the ally variant of the model, and its Scale where the field uses
        // FieldScale.
        var gpu = _models.Get(kind, level, true);
        var d = gpu.Data;
        float h = d.Height * d.Scale;
        var target = new Vector3(0, h * 0.5f, 0);
        // Higher levels are viewed from further away: a level 10 dragon from 2.6 + 0.6 = 3.2
        // units, another level 10 unit from 2.1 + 0.3 = 2.4.
        float dist = kind == UnitKind.Dragon ? 2.6f + 0.06f * level : 2.1f + 0.03f * level;
        var eye = target + Vector3.Normalize(new Vector3(0.55f, 0.35f, 1f)) * dist;
        var view = Matrix4x4.CreateLookAtLeftHanded(eye, target, Vector3.UnitY);
        var proj = Perspective(40f, 1f, 0.1f, 50f);
        _camPos = eye;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(ToRaylib(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(ToRaylib(view));
        Rlgl.EnableDepthTest();
        var light = Themes.All[0].Light;
        // The camera stands a few units from the model, far short of 100, which keeps the portrait
        // out of the fog.
        light.FogRange = new Vector2(100f, 200f);
        if (silhouette)
        {
            light.Rim = new Vector3(0.5f, 0.55f, 0.7f);
        }
        _shader.SetFrame(light, eye, 0.2f);
        // Fixed pose inputs, with time 0, so a portrait does not depend on the moment it is drawn.
        var pose = UnitPose.Evaluate(kind, PoseKind.Idle, 0f, 0.5f, 0.25f, 0.0);
        pose.WingLift = 0.45f;
        // White is set for the normal portrait too: DrawModel tints glowing models slightly grey,
        // and the override replaces that colour while keeping the alpha.
        SetDiffuseOverride = silhouette ? new Color(18, 20, 34, 255) : Color.White;
        DrawModel(gpu, pose, Matrix4x4.CreateRotationY(0.35f), 0.0, gpu.Data.Scale);
        // Clear the override before resetting the material. In the other order SetDiffuse would
        // write the silhouette colour again and darken later plain-material draws.
        SetDiffuseOverride = null;
        SetDiffuse(Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// While set, replaces the red, green and blue of whatever SetDiffuse is given. DrawPortrait
    /// sets it around its one DrawModel call; null means no override.
    /// </summary>
    private Color? SetDiffuseOverride;

    /// <summary>The engine camera's perspective formula (left-handed, depth −1 … 1) for views of our own.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float n, float f)
    {
        // Degrees × π / 360 is half the angle in radians: 40° gives 1 / tan 20° ≈ 2.75. The last
        // two rows map depth n to −1 and f to 1 after the divide by w, which is the view depth
        // itself. It needs f > n > 0 and a non-zero aspect.
        float sy = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        float range = f - n;
        return new Matrix4x4(sy / aspect, 0, 0, 0, 0, sy, 0, 0, 0, 0, (f + n) / range, 1, 0, 0, -2f * f * n / range, 0);
    }

    // ---------------------------------------------------------------- ground and tiles

    private const float GroundX0 = -40f, GroundX1 = 40f, GroundZ0 = -20f, GroundZ1 = 70f;

    /// <summary>Whether the ground fills the whole view, so the sky behind it need not be painted.</summary>
    public static bool GroundFillsView(Engine.Rendering.Camera cam)
    {
        float w = cam.PixelWidth;
        float h = cam.PixelHeight;
        // Testing the four corners is enough: the ground is a flat, convex rectangle, so when the
        // corner rays land inside it, the rays between them do as well.
        return HitsGround(cam, new Vector2(0f, 0f)) && HitsGround(cam, new Vector2(w, 0f))
            && HitsGround(cam, new Vector2(0f, h)) && HitsGround(cam, new Vector2(w, h));
    }

    /// <summary>
    /// True when the ray through the pixel meets the plane y = 0 within the ground's bounds, less a
    /// margin, and well before the far plane.
    /// </summary>
    private static bool HitsGround(Engine.Rendering.Camera cam, Vector2 pixel)
    {
        var ray = cam.ScreenPointToRay(pixel);
        // A level or rising ray does not come down to the ground, and ruling it out here also
        // avoids a division by zero below.
        if (ray.Direction.Y > -1e-4f)
        {
            return false;
        }
        // Solves origin.Y + t · direction.Y = 0: from height 10 with direction Y −0.5, t is 20. A
        // negative t means the plane lies behind the ray, as with a camera below ground.
        float t = -ray.Origin.Y / ray.Direction.Y;
        if (t < 0f || t > cam.FarClip * 0.9f)
        {
            return false;
        }
        var p = ray.Origin + ray.Direction * t;
        // A margin for the camera shake, which moves the drawn view a little.
        const float margin = 1f;
        return p.X > GroundX0 + margin && p.X < GroundX1 - margin && p.Z > GroundZ0 + margin && p.Z < GroundZ1 - margin;
    }

    private static MeshData BuildGround()
    {
        var m = new MeshData();
        const float x0 = GroundX0, x1 = GroundX1, z0 = GroundZ0, z1 = GroundZ1;
        const float tile = 4f;
        var white = Color.White;
        // Texture coordinates are world position / 4, so the texture repeats every 4 units: 20
        // times across the 80 units of X and 22.5 times along the 90 of Z. The two triangles share
        // the diagonal from (x0, z0) to (x1, z1) and run in the same direction, which back-face
        // culling depends on.
        m.Tri(new Vector3(x0, 0, z0), new Vector3(x1, 0, z0), new Vector3(x1, 0, z1), Vector3.UnitY, white,
            new Vector2(x0 / tile, z0 / tile), new Vector2(x1 / tile, z0 / tile), new Vector2(x1 / tile, z1 / tile));
        m.Tri(new Vector3(x0, 0, z0), new Vector3(x1, 0, z1), new Vector3(x0, 0, z1), Vector3.UnitY, white,
            new Vector2(x0 / tile, z0 / tile), new Vector2(x1 / tile, z1 / tile), new Vector2(x0 / tile, z1 / tile));
        return m;
    }

    private static MeshData BuildTile()
    {
        // A bevelled slab: a darker base and a lighter top; the instance tint colours it per slot.
        var m = new MeshData();
        m.Box(new Vector3(0, 0.02f, 0), new Vector3(1.42f, 0.06f, 1.86f), new Color(150, 150, 150, 255), new Color(190, 190, 190, 255));
        m.Box(new Vector3(0, 0.06f, 0), new Vector3(1.3f, 0.04f, 1.74f), new Color(220, 220, 220, 255), Color.White);
        return m;
    }

    private static MeshData BuildCursor(Color c)
    {
        var m = new MeshData();
        var glow = UnitPalette.Emissive(c, 0.85f);
        m.Ring(new Vector3(0, 0.1f, 0), 0.55f, 0.68f, 28, glow);
        // The disc lies 0.005 below the ring and carries the plain colour without the emissive
        // treatment, so the rim stands out.
        m.Disc(new Vector3(0, 0.095f, 0), 0.55f, 28, new Color(c.R, c.G, c.B, (byte)255));
        // Corner brackets that read as a slot frame.
        for (int sx = -1; sx <= 1; sx += 2)
        {
            for (int sz = -1; sz <= 1; sz += 2)
            {
                // The signs pick one of four corners, and the two bars are shifted back towards
                // the centre from it, one along X and one along Z, to form an L.
                var corner = new Vector3(0.66f * sx, 0.11f, 0.86f * sz);
                m.Box(corner - new Vector3(0.12f * sx, 0, 0), new Vector3(0.26f, 0.03f, 0.06f), glow);
                m.Box(corner - new Vector3(0, 0, 0.14f * sz), new Vector3(0.06f, 0.03f, 0.3f), glow);
            }
        }
        return m;
    }

    // A glowing double ring around a tile: unlike the cursor it has no slot frame, so the two never read alike.
    private static MeshData BuildPartnerMark(Color c)
    {
        var m = new MeshData();
        var glow = UnitPalette.Emissive(c, 1f);
        m.Ring(new Vector3(0, 0.1f, 0), 0.6f, 0.78f, 32, glow);
        m.Ring(new Vector3(0, 0.1f, 0), 0.4f, 0.48f, 32, glow);
        return m;
    }

    /// <summary>
    /// Modelled along +Z with the tip at z = 0.3 and the fins near the tail, because DrawBullets
    /// turns +Z into the flight direction. Changing the axis here would make bolts fly sideways.
    /// </summary>
    private static MeshData BuildBolt()
    {
        var m = new MeshData();
        var core = UnitPalette.Emissive(Color.White, 1f);
        m.Cylinder(new Vector3(0, 0, -0.3f), new Vector3(0, 0, 0.15f), 0.025f, 0.03f, 4, core);
        m.Cylinder(new Vector3(0, 0, 0.15f), new Vector3(0, 0, 0.3f), 0.06f, 0f, 4, core);
        m.Box(new Vector3(0, 0, -0.28f), new Vector3(0.12f, 0.01f, 0.08f), core);
        m.Box(new Vector3(0, 0, -0.28f), new Vector3(0.01f, 0.12f, 0.08f), core);
        return m;
    }

    private void DrawTiles(FieldFrame f, ThemeLook look)
    {
        int n = 0;
        for (int i = 0; i < f.Tiles.Count && n < MaxInstances; i++)
        {
            var t = f.Tiles[i];
            var slot = (Orvel28.ePosType)t.Slot;
            // An odd sum of row and column picks the alternate colour, so neighbouring tiles
            // differ: row 0, column 0 gives 0 (main), row 0, column 1 gives 1 (alternate).
            bool alt = ((Orvel28.GameDataManager.GetRow(slot) + Orvel28.GameDataManager.GetColumn(slot)) & 1) == 1;
            var c = t.IsAlly ? (alt ? look.TileAllyAlt : look.TileAlly) : (alt ? look.TileEnemyAlt : look.TileEnemy);
            // The tint travels inside the instance matrix, so one draw call can colour the tiles
            // differently.
            _instances[n++] = InstanceWithTint(Matrix4x4.CreateTranslation(t.Position), ToVec(c));
        }
        DrawInstanced(_tile, n);
    }

    private void DrawInstanced(Mesh mesh, int count)
    {
        if (count <= 0)
        {
            return;
        }
        // Pins the array so the garbage collector cannot move it while native code reads the
        // matrices.
        fixed (Matrix4x4* p = _instances)
        {
            Raylib.DrawMeshInstanced(mesh, _shader.InstancedMaterial, p, count);
        }
    }

    private void DrawCursors(FieldFrame f, double time)
    {
        // Swings between 0.94 and 1.06 about once a second. It scales X and Z before the
        // translation, so the cursor grows around its own centre and keeps its height.
        float pulse = 1f + 0.06f * MathF.Sin((float)time * 6f);
        if (f.CursorGreen)
        {
            Raylib.DrawMesh(_cursorGreen, _shader.PlainMaterial, ToRaylib(Matrix4x4.CreateScale(pulse, 1f, pulse) * Matrix4x4.CreateTranslation(f.CursorGreenPos - new Vector3(0, 0.04f, 0))));
        }
        // Faster and wider than the cursor's pulse, 0.9 to 1.1 about every 0.8 seconds, which
        // helps tell the merge marks apart.
        float beat = 1f + 0.1f * MathF.Sin((float)time * 8f);
        for (int i = 0; i < f.MergePartners.Count; i++)
        {
            Raylib.DrawMesh(_partnerMark, _shader.PlainMaterial, ToRaylib(Matrix4x4.CreateScale(beat, 1f, beat) * Matrix4x4.CreateTranslation(f.MergePartners[i])));
        }
        if (f.CursorRed)
        {
            Raylib.DrawMesh(_cursorRed, _shader.PlainMaterial, ToRaylib(Matrix4x4.CreateScale(pulse, 1f, pulse) * Matrix4x4.CreateTranslation(f.CursorRedPos - new Vector3(0, 0.04f, 0))));
        }
    }

    // ---------------------------------------------------------------- shadows

    private void DrawShadows(FieldFrame f)
    {
        Rlgl.DrawRenderBatchActive();
        // Shadows are still tested against depth but do not write it, so they overlap freely and
        // do not block what is drawn after them.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_shadowTex.Id);
        Rlgl.Begin(RlQuads);
        for (int i = 0; i < f.Units.Count; i++)
        {
            var u = f.Units[i];
            var model = _models.Get(u.Kind, u.Level, u.IsAlly).Data;
            var pos = u.World.Translation;
            float lift = MathF.Max(0f, pos.Y);
            // The value given to Smooth runs from 0 to 1 over the second half of the death: 0.5 at
            // a normalized time of 0.75.
            float alpha = u.State == PoseKind.Death ? 1f - RenderMath.Smooth((u.NormalizedTime - 0.5f) * 2f) : 1f;
            // A raised unit casts a fainter, wider shadow: at height 1 the alpha falls to about
            // 0.56 and the radius grows by a quarter.
            alpha *= 1f / (1f + lift * 0.8f);
            float r = model.ShadowRadius * model.FieldScale * (1f + lift * 0.25f);
            // Laid on the ground under the unit whatever its height, 0.015 up so that it does not
            // flicker against the ground plane.
            ShadowQuad(new Vector3(pos.X, 0.015f, pos.Z), r, alpha);
        }
        if (f.GoldDragon)
        {
            var p = f.GoldDragonWorld.Translation;
            ShadowQuad(new Vector3(p.X, 0.015f, p.Z), 0.7f, 0.35f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void ShadowQuad(Vector3 c, float r, float alpha)
    {
        // The vertex colour turns the white texture black. The clamp comes before the cast because
        // a byte cannot hold a value outside 0 … 255.
        Rlgl.Color4ub(0, 0, 0, (byte)Math.Clamp(alpha * 255f, 0, 255));
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(c.X - r, c.Y, c.Z - r);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex3f(c.X - r, c.Y, c.Z + r);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex3f(c.X + r, c.Y, c.Z + r);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex3f(c.X + r, c.Y, c.Z - r);
    }

    // ---------------------------------------------------------------- units

    /// <summary>The standing units, or the dying ones (blended, so drawn after everything opaque).</summary>
    private void DrawUnits(FieldFrame f, double time, bool fading)
    {
        for (int i = 0; i < f.Units.Count; i++)
        {
            var u = f.Units[i];
            // Death units match when fading is true and the others when it is false, so a unit
            // passes this test in exactly one of Draw's two calls.
            if ((u.State == PoseKind.Death) == fading)
            {
                DrawUnit(u, time);
            }
        }
        // DrawModel leaves its last tint on the shared plain material; without this reset the
        // scenery would be drawn in it.
        SetDiffuse(Color.White);
    }

    private void DrawUnit(in UnitView u, double time)
    {
        var gpu = _models.Get(u.Kind, u.Level, u.IsAlly);
        // Multiplying the id by 0.618 gives units different offsets (0.618 for id 1, 1.236 for id
        // 2), so equal units need not move in step.
        var pose = UnitPose.Evaluate(u.Kind, u.State, u.NormalizedTime, u.HitTime, u.Id * 0.618f, time);
        if (pose.Alpha <= 0.01f)
        {
            return;
        }
        DrawModel(gpu, pose, u.World, time, gpu.Data.FieldScale);
    }

    private void DrawModel(UnitModelGpu gpu, in UnitPose pose, in Matrix4x4 world, double time, float scale)
    {
        var d = gpu.Data;
        float pulse = d.Glow > 0f ? 0.5f + 0.5f * MathF.Sin((float)time * 3f) : 0f;
        byte glowLift = (byte)Math.Clamp(255f, 0, 255);
        var tint = new Color(glowLift, glowLift, glowLift, (byte)Math.Clamp(pose.Alpha * 255f, 0, 255));
        if (d.Glow > 0f)
        {
            // A slow shimmer: the whole model brightens a little with the glow.
            float k = 1f + 0.08f * d.Glow * pulse;
            // With Glow 1 the channels move between 235 and 253 as the pulse goes from 0 to 1;
            // larger glows are capped at 255. Models without glow stay at 255.
            tint = new Color((byte)Math.Min(255f, 235f * k), (byte)Math.Min(255f, 235f * k), (byte)Math.Min(255f, 235f * k), tint.A);
        }
        SetDiffuse(tint);
        // Row vectors apply the leftmost matrix first: stretch, roll, pitch, offset, scale, then
        // world. The offset comes before the scale, so it is in model units: an offset of 1 at
        // scale 0.5 moves the unit by 0.5.
        var root = Matrix4x4.CreateScale(1f, pose.Stretch, 1f)
            * Matrix4x4.CreateRotationZ(pose.RootRoll)
            * Matrix4x4.CreateRotationX(pose.RootPitch)
            * Matrix4x4.CreateTranslation(pose.RootOffset)
            * Matrix4x4.CreateScale(scale)
            * world;
        for (int p = 0; p < (int)UnitPart.Count; p++)
        {
            if (!gpu.Has[p])
            {
                continue;
            }
            if (p == (int)UnitPart.DrawHand && !pose.ArrowVisible && d.Kind == UnitKind.Archer)
            {
                // The loosed arrow is in flight; the empty hand stays at the string.
                continue;
            }
            // The part is first posed around its own origin, then moved to its pivot on the body,
            // then carried along by the root. Swapping the first two would swing it around the
            // model's origin.
            var m = pose.PartMatrix((UnitPart)p) * gpu.PivotMatrices[p] * root;
            Raylib.DrawMesh(gpu.Meshes[p], _shader.PlainMaterial, ToRaylib(m));
        }
    }

    /// <summary>
    /// Writes to the material shared by units, cursors and scenery, so the colour stays until the
    /// next call. An override replaces the colour but not the alpha, which carries the fade.
    /// </summary>
    private void SetDiffuse(Color c) => _shader.PlainMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = SetDiffuseOverride is Color o ? new Color(o.R, o.G, o.B, c.A) : c;

    private void DrawGoldDragon(in Matrix4x4 world, double time)
    {
        // Loops the run pose every 0.8 seconds: time 2.0 leaves 0.4, which is 0.5 of the cycle.
        // The remainder is taken as a double, so precision holds up in long sessions.
        var pose = UnitPose.Evaluate(UnitKind.Dragon, PoseKind.Run, (float)(time % 0.8 / 0.8), 0.5f, 0f, time);
        pose.WingLift = 0.2f + 0.7f * MathF.Sin((float)time * 9f);
        // Drops the run pose's own shift and pitch, leaving the dragon's path to the world matrix.
        pose.RootOffset = default;
        pose.RootPitch = 0f;
        DrawModel(_models.GoldDragon, pose, Matrix4x4.CreateScale(0.8f) * world, time, _models.GoldDragon.Data.Scale);
        SetDiffuse(Color.White);
    }

    // ---------------------------------------------------------------- bullets, glows, particles

    private void DrawBullets(FieldFrame f, double time)
    {
        int n = 0;
        for (int i = 0; i < f.Bullets.Count && n < MaxInstances; i++)
        {
            var b = f.Bullets[i];
            // Normalizing a zero vector would give NaN and lose the bolt, so directions no longer
            // than 0.001 fall back to +Z. DrawGlows does the same, which keeps bolt and trail in
            // line.
            var dir = b.Direction.LengthSquared() > 1e-6f ? Vector3.Normalize(b.Direction) : Vector3.UnitZ;
            var rot = Engine.MathUtil.LookRotation(dir, Vector3.UnitY);
            var c = BulletColor(b.Level);
            float s = 1f + 0.05f * b.Level;
            _instances[n++] = InstanceWithTint(Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(b.Position), ToVec(c));
        }
        DrawInstanced(_bolt, n);
    }

    public static Color BulletColor(int level)
    {
        var a = Hex(0xFFF4C0);
        var b = Hex(0x7AE8FF);
        var c = Hex(0xFF7AF0);
        // Level 1 gives the first colour, level 6 the second and level 11 or above the third.
        // Level 4 gives t = 0.3, which is 60% of the way from the first to the second.
        float t = Math.Clamp((level - 1) / 10f, 0f, 1f);
        return t < 0.5f ? Lerp(a, b, t * 2f) : Lerp(b, c, (t - 0.5f) * 2f);
    }

    private void DrawGlows(FieldFrame f, double time)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(_softTex.Id);
        Rlgl.Begin(RlQuads);
        for (int i = 0; i < f.Units.Count; i++)
        {
            var u = f.Units[i];
            var d = _models.Get(u.Kind, u.Level, u.IsAlly).Data;
            // Dying units get no glow, so no bright halo is left around a fading body.
            if (d.Glow <= 0f || u.State == PoseKind.Death)
            {
                continue;
            }
            float pulse = 0.75f + 0.25f * MathF.Sin((float)time * 3f + u.Id);
            // The world matrix does not contain FieldScale, so half the height is scaled here
            // first to find the middle of the drawn model.
            var center = Vector3.Transform(new Vector3(0, d.Height * 0.5f * d.FieldScale, 0), u.World);
            Billboard(center, d.Height * d.FieldScale * (0.7f + 0.3f * d.Glow), WithAlpha(d.GlowColor, 0.28f * d.Glow * pulse));
        }
        for (int i = 0; i < f.Bullets.Count; i++)
        {
            var b = f.Bullets[i];
            Billboard(b.Position, 0.45f + 0.03f * b.Level, WithAlpha(BulletColor(b.Level), 0.7f));
            var dir = b.Direction.LengthSquared() > 1e-6f ? Vector3.Normalize(b.Direction) : Vector3.UnitZ;
            for (int k = 1; k <= 4; k++)
            {
                // Four puffs trail behind the bolt, smaller and fainter with distance: before the
                // level factor the first is 0.16 back, 0.27 wide at alpha 0.36, the last 0.64
                // back, 0.12 wide at alpha 0.09.
                Billboard(b.Position - dir * (0.16f * k), (0.32f - 0.05f * k) * (1f + 0.03f * b.Level), WithAlpha(BulletColor(b.Level), 0.45f - 0.09f * k));
            }
        }
        if (f.GoldDragon)
        {
            Billboard(f.GoldDragonWorld.Translation + new Vector3(0, 0.5f, 0), 2.2f, WithAlpha(Hex(0xFFD860), 0.35f));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        // Back to normal blending and depth writes, which DrawParticles and later drawing expect.
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawParticles(List<ParticleSystem> systems)
    {
        if (systems.Count == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_softTex.Id);
        Rlgl.Begin(RlQuads);
        for (int s = 0; s < systems.Count; s++)
        {
            var span = systems[s].Particles;
            for (int i = 0; i < span.Length; i++)
            {
                ref readonly var p = ref span[i];
                Billboard(p.Position, p.Size, ToRl(p.Color));
            }
        }
        Rlgl.End();
        // Draws the normally blended layer before the mode turns additive, so the cores land on
        // top of it.
        Rlgl.DrawRenderBatchActive();
        // A bright core on top makes sparks read as light.
        Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.Begin(RlQuads);
        for (int s = 0; s < systems.Count; s++)
        {
            var span = systems[s].Particles;
            for (int i = 0; i < span.Length; i++)
            {
                ref readonly var p = ref span[i];
                var c = p.Color;
                // Less than half the size and lifted towards white: a channel of 0 becomes 0.4 and
                // 1 stays 1, at half the particle's alpha.
                Billboard(p.Position, p.Size * 0.45f, Rgba(c.R * 0.6f + 0.4f, c.G * 0.6f + 0.4f, c.B * 0.6f + 0.4f, c.A * 0.5f));
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Emits one camera-facing square with edge length size, centred on c. Call it between
    /// Rlgl.Begin and End in quad mode, after Draw has set the camera axes.
    /// </summary>
    private void Billboard(Vector3 c, float size, Color color)
    {
        float h = size * 0.5f;
        var r = _camRight * h;
        var u = _camUp * h;
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var a = c - r - u;
        var b = c - r + u;
        var d = c + r + u;
        var e = c + r - u;
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex3f(e.X, e.Y, e.Z);
    }

    /// <summary>A white disc fading to clear at its rim (shadows use black via the vertex colour).</summary>
    private static Texture2D RadialTexture(int size, float coreAlpha, float softness)
    {
        var img = Raylib.GenImageColor(size, size, new Color(255, 255, 255, 0));
        // GenImageColor makes 8-bit RGBA pixels, which match the layout of Color, so they can be
        // written directly, row by row.
        var px = (Color*)img.Data;
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Distance from the centre as a share of the radius: 0 in the middle, 1 at the
                // middle of an edge, about 1.41 in the corners, which therefore stay clear.
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float a = d >= 1f ? 0f : MathF.Pow(1f - d, 1.2f + softness);
                // A higher coreAlpha widens the solid centre. Halfway out, the shadow (0, 0.55)
                // has alpha 0.5^1.75 ≈ 0.30; the soft texture (1, 1) has 2 × 0.5^2.2 ≈ 0.44 and is
                // capped at 1 within about a quarter of the radius.
                a = MathF.Min(1f, a * (1f + coreAlpha));
                px[y * size + x] = new Color((byte)255, (byte)255, (byte)255, (byte)(a * 255f));
            }
        }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    /// <summary>
    /// Frees GPU resources, so it must run while the raylib window is still open. The shader came
    /// from the caller and is not released here.
    /// </summary>
    public void Dispose()
    {
        _models.Dispose();
        for (int t = 0; t < Themes.Count; t++)
        {
            // Themes that were not shown hold default structs with nothing to unload.
            if (_themeReady[t])
            {
                Raylib.UnloadMesh(_props[t]);
                Raylib.UnloadTexture(_groundTex[t]);
            }
        }
        Raylib.UnloadMesh(_ground);
        Raylib.UnloadMesh(_tile);
        Raylib.UnloadMesh(_cursorGreen);
        Raylib.UnloadMesh(_cursorRed);
        Raylib.UnloadMesh(_partnerMark);
        Raylib.UnloadMesh(_bolt);
        Raylib.UnloadTexture(_shadowTex);
        Raylib.UnloadTexture(_softTex);
    }
}
