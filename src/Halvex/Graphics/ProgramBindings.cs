/*
 * Reflects a linked GL program once, in the constructor, into a uniform table and a block table,
 * then replays both tables on each Bind. The constructor sorts active uniforms into built-ins,
 * samplers, images, texel sizes and plain values, and writes the texture units, image units and
 * block binding points into the program. Bind therefore only fills those units and points and
 * uploads the remaining values, taking built-ins from the caller's BuiltInValues and the rest from
 * the property chain. The program must be current during Bind, because glUniform calls write to
 * the current program.
 */
using System.Numerics;
using Silk.NET.OpenGL;

namespace Halvex.Graphics;

/// <summary>
/// BuiltInOf maps shader names to these members and UploadBuiltIn maps the members to values, so a
/// new one needs a case in both.
/// </summary>
internal enum BuiltIn : byte
{
    None,
    ObjectToWorld,
    WorldToObject,
    MatrixV,
    MatrixInvV,
    MatrixP,
    MatrixVP,
    MatrixInvVP,
    MatrixMVP,
    CameraPos,
    ScreenParams,
    ProjectionParams,
    Time,
}

/// <summary>
/// Selects the branch of Bind that feeds a slot; Value is the one handled by its default branch.
/// </summary>
internal enum SlotKind : byte
{
    Value,
    Sampler,
    Image,
    BuiltIn,
    /// <summary>
    /// A vec4 tied to a texture by name: _MainTex_TexelSize receives the TexelSize of the texture
    /// set as _MainTex.
    /// </summary>
    TexelSize,
}

/// <summary>
/// One active uniform outside any block. Kind decides which fields count: BuiltIn for built-ins,
/// Unit and ArrayTexture for samplers and images, DefaultTexture for samplers alone.
/// </summary>
internal struct UniformSlot
{
    public int Location;
    public UniformType Type;
    /// <summary>
    /// Element count as GL reports it, 1 for a uniform that is not an array; it caps array uploads.
    /// </summary>
    public int ArraySize;
    /// <summary>
    /// Stays -1 for a built-in, which is not looked up in the chain. A texel-size slot holds the id
    /// of its texture, not of its own name.
    /// </summary>
    public int PropertyId;
    public SlotKind Kind;
    public BuiltIn BuiltIn;
    /// <summary>
    /// A texture unit for samplers, an image unit for images. The two are numbered apart, so a
    /// sampler and an image can both have 0.
    /// </summary>
    public int Unit;
    /// <summary>
    /// For a sampler, must agree with the dimension of the bound texture; for an image, becomes the
    /// layered flag of the binding.
    /// </summary>
    public bool ArrayTexture;
    public string? DefaultTexture;
}

internal struct BlockSlot
{
    public int PropertyId;
    /// <summary>
    /// Equals the block's index among blocks of its own sort. Storage and uniform blocks have
    /// separate binding points in GL, so one of each can use 0.
    /// </summary>
    public uint Binding;
    public bool IsUniformBlock;

    /// <summary>False for blocks that are declared but not used by any stage (std430 blocks stay active).</summary>
    public bool Referenced;
}

/// <summary>The per-draw values of the hx_ built-in uniforms.</summary>
internal struct BuiltInValues
{
    public Matrix4x4 ObjectToWorld;
    public Matrix4x4 WorldToObject;
    public Matrix4x4 View;
    public Matrix4x4 InvView;
    public Matrix4x4 Projection;
    public Matrix4x4 ViewProjection;
    public Matrix4x4 InvViewProjection;
    public Vector4 CameraPosition;
    public Vector4 ScreenParams;
    public Vector4 ProjectionParams;
    public Vector4 Time;
}

/// <summary>
/// What a linked program reads: uniforms (by property id, or built-in), samplers and images with their
/// units, storage and uniform blocks with their binding points. Binding looks every value up through a
/// property chain; a missing value is uploaded as zero (or a default texture) so nothing leaks from the
/// previous draw.
/// </summary>
internal sealed unsafe class ProgramBindings
{
    private readonly UniformSlot[] uniforms;
    private readonly BlockSlot[] blocks;

    /// <summary>
    /// Needs a linked program and a current GL context. It changes the bound program and leaves
    /// none bound, so the program has to be bound again before Bind.
    /// </summary>
    public ProgramBindings(GL gl, uint program, IReadOnlyList<ShaderProperty>? declared)
    {
        var list = new List<UniformSlot>();
        gl.GetProgram(program, ProgramPropertyARB.ActiveUniforms, out int count);
        // Units follow the order in which GL lists the uniforms: two samplers and one image get
        // texture units 0 and 1 and image unit 0.
        var unit = 0;
        var image = 0;
        // The glUniform1 calls in the loop write units into the current program, so it must be
        // bound first.
        gl.UseProgram(program);
        for (uint i = 0; i < count; i++)
        {
            var name = gl.GetActiveUniform(program, i, out int size, out UniformType type);
            var location = gl.GetUniformLocation(program, name);
            if (location < 0)
            {
                continue; // a member of a uniform block
            }

            // GL lists an array as its first element, so "_Weights[0]" becomes "_Weights", the
            // name a property is set under. The location was already fetched with the full name.
            var bracket = name.IndexOf('[');
            if (bracket >= 0)
            {
                name = name[..bracket];
            }

            var slot = new UniformSlot { Location = location, Type = type, ArraySize = size, PropertyId = -1 };
            // Order matters here: a built-in name wins over its type, the _TexelSize suffix counts
            // only on a vec4, and what matches nothing becomes a plain value.
            var builtIn = BuiltInOf(name);
            if (builtIn != BuiltIn.None)
            {
                slot.Kind = SlotKind.BuiltIn;
                slot.BuiltIn = builtIn;
            }
            else if (IsSampler(type, out var array))
            {
                slot.Kind = SlotKind.Sampler;
                slot.PropertyId = Shader.PropertyToId(name);
                slot.ArrayTexture = array;
                slot.Unit = unit++;
                slot.DefaultTexture = DefaultOf(declared, name);
                // The unit is stored in the program and survives rebinding, so Bind only has to
                // put a texture on it.
                gl.Uniform1(location, slot.Unit);
            }
            else if (IsImage(type, out array))
            {
                slot.Kind = SlotKind.Image;
                slot.PropertyId = Shader.PropertyToId(name);
                slot.ArrayTexture = array;
                slot.Unit = image++;
                gl.Uniform1(location, slot.Unit);
            }
            else if (name.EndsWith("_TexelSize", StringComparison.Ordinal) && type == UniformType.FloatVec4)
            {
                slot.Kind = SlotKind.TexelSize;
                slot.PropertyId = Shader.PropertyToId(name[..^"_TexelSize".Length]);
            }
            else
            {
                slot.Kind = SlotKind.Value;
                slot.PropertyId = Shader.PropertyToId(name);
            }

            list.Add(slot);
        }

        gl.UseProgram(0);
        uniforms = [.. list];

        var blockList = new List<BlockSlot>();
        gl.GetProgramInterface(program, ProgramInterface.ShaderStorageBlock, ProgramInterfacePName.ActiveResources, out int storageCount);
        for (uint i = 0; i < storageCount; i++)
        {
            var name = ResourceName(gl, program, ProgramInterface.ShaderStorageBlock, i);
            // Replaces any binding the shader source declares: storage block 2 ends up at binding
            // point 2.
            gl.ShaderStorageBlockBinding(program, i, i);
            blockList.Add(new BlockSlot { PropertyId = Shader.PropertyToId(name), Binding = i, Referenced = IsReferenced(gl, program, ProgramInterface.ShaderStorageBlock, i) });
        }

        gl.GetProgram(program, ProgramPropertyARB.ActiveUniformBlocks, out int uniformBlocks);
        for (uint i = 0; i < uniformBlocks; i++)
        {
            var name = ResourceName(gl, program, ProgramInterface.UniformBlock, i);
            gl.UniformBlockBinding(program, i, i);
            blockList.Add(new BlockSlot { PropertyId = Shader.PropertyToId(name), Binding = i, IsUniformBlock = true, Referenced = IsReferenced(gl, program, ProgramInterface.UniformBlock, i) });
        }

        blocks = [.. blockList];
        TextureUnits = unit;
    }

    /// <summary>
    /// Samplers use units 0 to TextureUnits - 1; image units are not counted.
    /// </summary>
    public int TextureUnits { get; }

    public ReadOnlySpan<UniformSlot> Uniforms => uniforms;

    public ReadOnlySpan<BlockSlot> Blocks => blocks;

    /// <summary>True when the program reads the property (as a uniform, texture or block).</summary>
    public bool Reads(int propertyId)
    {
        // Texel-size slots carry their texture's id, so a texture counts as read even if the
        // program uses only its size.
        foreach (ref readonly var u in uniforms.AsSpan())
        {
            if (u.PropertyId == propertyId)
            {
                return true;
            }
        }

        foreach (ref readonly var b in blocks.AsSpan())
        {
            if (b.PropertyId == propertyId)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Uploads every uniform and binds every texture and block of the (bound) program. Returns the id of a
    /// block property that has no buffer, or -1 when everything was bound.
    /// </summary>
    public int Bind(GraphicsDevice device, in PropertyChain chain, in BuiltInValues builtIns)
    {
        // Uniforms go first, then blocks. When a block id is returned, the uniforms are already
        // uploaded but the blocks after the missing one are not bound.
        var gl = device.Gl;
        var state = device.State;
        foreach (ref readonly var u in uniforms.AsSpan())
        {
            PropertyValue value;
            switch (u.Kind)
            {
                case SlotKind.BuiltIn:
                    UploadBuiltIn(gl, u, builtIns);
                    break;
                case SlotKind.Sampler:
                    {
                        // The cast yields null when the property holds something other than a
                        // texture, so that case also falls back to the default.
                        var texture = chain.TryGet(u.PropertyId, out value) ? value.Object as Texture : null;
                        // A 2D-array sampler cannot read a plain 2D texture, nor the reverse, so a
                        // mismatch is treated like a missing texture.
                        if (texture is null || texture.IsDisposed || (texture.Dimension == TextureDimension.Tex2DArray) != u.ArrayTexture)
                        {
                            texture = device.DefaultTexture(u.DefaultTexture, u.ArrayTexture);
                        }

                        if (u.Type == UniformType.Sampler2DShadow)
                        {
                            state.BindShadowTexture(u.Unit, SampledHandle(texture, u.Type));
                        }
                        else
                        {
                            state.BindTexture(u.Unit, SampledHandle(texture, u.Type));
                            // Sampler 0 means no sampler object, so the texture's own filter and
                            // wrap settings apply instead of those of a sampler left on the unit.
                            state.BindSampler(u.Unit, 0);
                        }

                        break;
                    }

                case SlotKind.Image:
                    {
                        var texture = chain.TryGet(u.PropertyId, out value) ? value.Object as Texture : null;
                        if (texture is null || texture.IsDisposed)
                        {
                            // Binding texture 0 empties the unit, so image writes cannot reach a
                            // texture bound there earlier.
                            gl.BindImageTexture((uint)u.Unit, 0, 0, false, 0, BufferAccessARB.ReadWrite, InternalFormat.Rgba8);
                        }
                        else
                        {
                            // Binds mip level 0. For an array image the layered flag exposes all
                            // layers and the layer argument is ignored.
                            gl.BindImageTexture((uint)u.Unit, texture.Handle, 0, u.ArrayTexture, 0, BufferAccessARB.ReadWrite, (InternalFormat)texture.GlInternalFormat);
                        }

                        break;
                    }

                case SlotKind.TexelSize:
                    {
                        var texture = chain.TryGet(u.PropertyId, out value) ? value.Object as Texture : null;
                        // Ones rather than zeros, so a shader that divides by these values still
                        // gets finite results without a texture.
                        var v = texture is null || texture.IsDisposed ? new Vector4(1f, 1f, 1f, 1f) : texture.TexelSize;
                        gl.Uniform4(u.Location, v.X, v.Y, v.Z, v.W);
                        break;
                    }

                default:
                    if (!chain.TryGet(u.PropertyId, out value))
                    {
                        // Uniform values persist in the program between draws, so a missing
                        // property must be overwritten rather than skipped.
                        value = default;
                    }

                    UploadValue(gl, u, value);
                    break;
            }
        }

        foreach (ref readonly var b in blocks.AsSpan())
        {
            var buffer = chain.TryGet(b.PropertyId, out var value) ? value.Object as GraphicsBuffer : null;
            if (buffer is null || buffer.IsDisposed)
            {
                // Only a block that a stage uses makes the bind fail; an unused one may go without
                // a buffer.
                if (b.Referenced)
                {
                    return b.PropertyId;
                }

                continue;
            }

            if (b.IsUniformBlock)
            {
                gl.BindBufferBase(BufferTargetARB.UniformBuffer, b.Binding, buffer.Handle);
            }
            else
            {
                state.BindStorage((int)b.Binding, buffer.Handle);
            }
        }

        return -1;
    }

    /// <summary>
    /// A render texture without colour has only its depth to sample.
    /// </summary>
    private static uint SampledHandle(Texture texture, UniformType type) =>
        texture is RenderTexture rt && !rt.HasColor ? rt.DepthHandle : texture.Handle;

    /// <summary>
    /// Matrices are sent as mat4 and vectors as vec4 without checking the slot's type, so the
    /// shader must declare its hx_ uniforms that way; GL rejects a mismatched upload.
    /// </summary>
    private static void UploadBuiltIn(GL gl, in UniformSlot u, in BuiltInValues b)
    {
        switch (u.BuiltIn)
        {
            case BuiltIn.ObjectToWorld: Matrix(gl, u.Location, b.ObjectToWorld); break;
            case BuiltIn.WorldToObject: Matrix(gl, u.Location, b.WorldToObject); break;
            case BuiltIn.MatrixV: Matrix(gl, u.Location, b.View); break;
            case BuiltIn.MatrixInvV: Matrix(gl, u.Location, b.InvView); break;
            case BuiltIn.MatrixP: Matrix(gl, u.Location, b.Projection); break;
            case BuiltIn.MatrixVP: Matrix(gl, u.Location, b.ViewProjection); break;
            case BuiltIn.MatrixInvVP: Matrix(gl, u.Location, b.InvViewProjection); break;
            case BuiltIn.MatrixMVP:
                // Multiplied only for programs that declare hx_MatrixMVP. The object matrix is the
                // right factor, so with column vectors it applies first.
                var mvp = Mathematics.MatrixMath.Mul(b.ViewProjection, b.ObjectToWorld);
                Matrix(gl, u.Location, mvp);
                break;
            case BuiltIn.CameraPos: Vector(gl, u.Location, b.CameraPosition); break;
            case BuiltIn.ScreenParams: Vector(gl, u.Location, b.ScreenParams); break;
            case BuiltIn.ProjectionParams: Vector(gl, u.Location, b.ProjectionParams); break;
            case BuiltIn.Time: Vector(gl, u.Location, b.Time); break;
        }
    }

    /// <summary>
    /// Converts the stored value to the type the shader declares, which need not be the type it was
    /// set with.
    /// </summary>
    private static void UploadValue(GL gl, in UniformSlot u, in PropertyValue value)
    {
        var v = value.Vector;
        switch (u.Type)
        {
            case UniformType.Float:
                if (u.ArraySize > 1 && value.Object is float[] floats)
                {
                    fixed (float* p = floats)
                    {
                        // The smaller length wins: for a uniform of 8 elements, 12 floats send 8
                        // and 5 floats send 5, so GL does not read past the managed array.
                        gl.Uniform1(u.Location, (uint)Math.Min(u.ArraySize, floats.Length), p);
                    }
                }
                else
                {
                    gl.Uniform1(u.Location, value.AsFloat);
                }

                break;
            case UniformType.FloatVec2: gl.Uniform2(u.Location, v.X, v.Y); break;
            case UniformType.FloatVec3: gl.Uniform3(u.Location, v.X, v.Y, v.Z); break;
            case UniformType.FloatVec4:
                if (u.ArraySize > 1 && value.Object is Vector4[] vectors)
                {
                    fixed (Vector4* p = vectors)
                    {
                        // Vector4 is four packed floats, so the array can be passed as it is; the
                        // count is in vectors, not floats.
                        gl.Uniform4(u.Location, (uint)Math.Min(u.ArraySize, vectors.Length), (float*)p);
                    }
                }
                else
                {
                    gl.Uniform4(u.Location, v.X, v.Y, v.Z, v.W);
                }

                break;
            case UniformType.Int:
            case UniformType.Bool:
                // Rounds instead of truncating, so 2.9999998 becomes 3. Halves go to the even
                // neighbour: 2.5 gives 2, and 0.5 gives 0, which is false for a bool.
                gl.Uniform1(u.Location, (int)MathF.Round(value.AsFloat));
                break;
            case UniformType.UnsignedInt:
                // Negative values are clamped before the cast, so -3 uploads 0.
                gl.Uniform1(u.Location, (uint)Math.Max(0, MathF.Round(value.AsFloat)));
                break;
            // Integer vectors truncate toward zero, unlike the scalar cases above: 2.7 gives 2.
            case UniformType.IntVec2: gl.Uniform2(u.Location, (int)v.X, (int)v.Y); break;
            case UniformType.IntVec3: gl.Uniform3(u.Location, (int)v.X, (int)v.Y, (int)v.Z); break;
            case UniformType.IntVec4: gl.Uniform4(u.Location, (int)v.X, (int)v.Y, (int)v.Z, (int)v.W); break;
            case UniformType.UnsignedIntVec2: gl.Uniform2(u.Location, (uint)v.X, (uint)v.Y); break;
            case UniformType.UnsignedIntVec3: gl.Uniform3(u.Location, (uint)v.X, (uint)v.Y, (uint)v.Z); break;
            case UniformType.UnsignedIntVec4: gl.Uniform4(u.Location, (uint)v.X, (uint)v.Y, (uint)v.Z, (uint)v.W); break;
            case UniformType.FloatMat4:
                if (u.ArraySize > 1 && value.Object is Matrix4x4[] matrices)
                {
                    fixed (Matrix4x4* p = matrices)
                    {
                        gl.UniformMatrix4(u.Location, (uint)Math.Min(u.ArraySize, matrices.Length), false, (float*)p);
                    }
                }
                else if (value.Kind == PropertyKind.Matrix)
                {
                    Matrix(gl, u.Location, value.Matrix);
                }
                else
                {
                    // Identity rather than zeros for anything that is not a matrix, so an unset
                    // transform leaves positions unchanged instead of collapsing them to one
                    // point.
                    Matrix(gl, u.Location, Matrix4x4.Identity);
                }

                break;
        }
    }

    private static void Matrix(GL gl, int location, in Matrix4x4 m)
    {
        // The reference may point into a heap object, so it is pinned while GL copies the 16
        // floats.
        fixed (Matrix4x4* p = &m)
        {
            // A column-convention matrix's System.Numerics memory is already column-major.
            gl.UniformMatrix4(location, 1, false, (float*)p);
        }
    }

    private static void Vector(GL gl, int location, Vector4 v) => gl.Uniform4(location, v.X, v.Y, v.Z, v.W);

    private static string ResourceName(GL gl, uint program, ProgramInterface iface, uint index)
    {
        // GL writes a terminating null within the given size but leaves it out of the returned
        // length, so names of up to 255 bytes come back whole.
        Span<byte> buffer = stackalloc byte[256];
        uint length;
        fixed (byte* p = buffer)
        {
            gl.GetProgramResourceName(program, iface, index, (uint)buffer.Length, &length, p);
        }

        return System.Text.Encoding.UTF8.GetString(buffer[..(int)length]);
    }

    private static bool IsReferenced(GL gl, uint program, ProgramInterface iface, uint index)
    {
        // The answers arrive in the order of these properties, so values must hold as many
        // entries, and both counts in the call must match.
        Span<GLEnum> props = [GLEnum.ReferencedByVertexShader, GLEnum.ReferencedByFragmentShader, GLEnum.ReferencedByComputeShader];
        Span<int> values = stackalloc int[3];
        uint length;
        fixed (GLEnum* p = props)
        fixed (int* v = values)
        {
            gl.GetProgramResource(program, (GLEnum)iface, index, 3, p, 3, &length, v);
        }

        return values[0] != 0 || values[1] != 0 || values[2] != 0;
    }

    /// <summary>
    /// Exact, case-sensitive match, first hit wins. The scan runs only while the tables are built,
    /// not on each bind.
    /// </summary>
    private static string? DefaultOf(IReadOnlyList<ShaderProperty>? declared, string name)
    {
        if (declared is null)
        {
            return null;
        }

        for (var i = 0; i < declared.Count; i++)
        {
            if (declared[i].Name == name)
            {
                return declared[i].DefaultTexture;
            }
        }

        return null;
    }

    /// <summary>
    /// Expects the name with its array suffix already cut. An unknown hx_ name yields None and is
    /// then treated like an ordinary property.
    /// </summary>
    private static BuiltIn BuiltInOf(string name) => name switch
    {
        "hx_ObjectToWorld" => BuiltIn.ObjectToWorld,
        "hx_WorldToObject" => BuiltIn.WorldToObject,
        "hx_MatrixV" => BuiltIn.MatrixV,
        "hx_MatrixInvV" => BuiltIn.MatrixInvV,
        "hx_MatrixP" => BuiltIn.MatrixP,
        "hx_MatrixVP" => BuiltIn.MatrixVP,
        "hx_MatrixInvVP" => BuiltIn.MatrixInvVP,
        "hx_MatrixMVP" => BuiltIn.MatrixMVP,
        "hx_WorldSpaceCameraPos" => BuiltIn.CameraPos,
        "hx_ScreenParams" => BuiltIn.ScreenParams,
        "hx_ProjectionParams" => BuiltIn.ProjectionParams,
        "hx_Time" => BuiltIn.Time,
        _ => BuiltIn.None,
    };

    /// <summary>
    /// A sampler type not listed here would become a plain value slot without a texture unit, so
    /// supporting another type starts with this list.
    /// </summary>
    private static bool IsSampler(UniformType type, out bool array)
    {
        array = type is UniformType.Sampler2DArray or UniformType.Sampler2DArrayShadow or UniformType.IntSampler2DArray or UniformType.UnsignedIntSampler2DArray;
        return array || type is UniformType.Sampler2D or UniformType.Sampler2DShadow or UniformType.Sampler2DMultisample
            or UniformType.IntSampler2D or UniformType.UnsignedIntSampler2D or UniformType.Sampler3D or UniformType.SamplerCube
            or UniformType.IntSampler2DMultisample or UniformType.UnsignedIntSampler2DMultisample;
    }

    private static bool IsImage(UniformType type, out bool array)
    {
        // Both enums carry GL's own numeric constants, so the cast lets the type be compared with
        // the GLEnum image names.
        var t = (GLEnum)(int)type;
        array = t is GLEnum.Image2DArray or GLEnum.IntImage2DArray or GLEnum.UnsignedIntImage2DArray;
        return array || t is GLEnum.Image2D or GLEnum.IntImage2D or GLEnum.UnsignedIntImage2D;
    }
}
