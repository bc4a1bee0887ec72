using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tinderblade.Desktop;

/// <summary>
/// Copies a picture (a render target) into the window or into another picture, scaled by a
/// whole number, with a shader that only fetches the picture's pixel: no colour to multiply,
/// no blending, no depth. On a software renderer that is the difference between running a full
/// pixel shader for every pixel and a plain row copy, once the picture's store is
/// blue-green-red-alpha (what such a renderer's window and its fast copy use; see
/// <see cref="Prepare"/>) and the frame buffer drawn into has no depth buffer. The draw goes
/// straight to OpenGL, through the function table of the SDL library MonoGame already uses,
/// and puts back every piece of state it touched, so MonoGame's own record of the state stays
/// true. Where a function is missing or the shader does not build, the callers draw with
/// MonoGame's sprite batch as before; the pixels are the same either way.
/// </summary>
internal sealed unsafe class PictureCopy : IDisposable
{
    private const int GL_TEXTURE_2D = 0x0DE1, GL_RGBA = 0x1908, GL_BGRA = 0x80E1, GL_UNSIGNED_BYTE = 0x1401, GL_FLOAT = 0x1406;
    private const int GL_FRAMEBUFFER = 0x8D40, GL_COLOR_ATTACHMENT0 = 0x8CE0, GL_TEXTURE = 0x1702;
    private const int GL_FRAMEBUFFER_ATTACHMENT_OBJECT_TYPE = 0x8CD0, GL_FRAMEBUFFER_ATTACHMENT_OBJECT_NAME = 0x8CD1;
    private const int GL_TEXTURE_BINDING_2D = 0x8069, GL_ACTIVE_TEXTURE = 0x84E0, GL_TEXTURE0 = 0x84C0, GL_CURRENT_PROGRAM = 0x8B8D;
    private const int GL_ARRAY_BUFFER = 0x8892, GL_ARRAY_BUFFER_BINDING = 0x8894, GL_STATIC_DRAW = 0x88E4, GL_VIEWPORT = 0x0BA2;
    private const int GL_VERTEX_ATTRIB_ARRAY_ENABLED = 0x8622, GL_VERTEX_ATTRIB_ARRAY_SIZE = 0x8623, GL_VERTEX_ATTRIB_ARRAY_STRIDE = 0x8624;
    private const int GL_VERTEX_ATTRIB_ARRAY_TYPE = 0x8625, GL_VERTEX_ATTRIB_ARRAY_NORMALIZED = 0x886A, GL_VERTEX_ATTRIB_ARRAY_BUFFER_BINDING = 0x889F;
    private const int GL_VERTEX_ATTRIB_ARRAY_POINTER = 0x8645;
    private const int GL_BLEND = 0x0BE2, GL_DEPTH_TEST = 0x0B71, GL_SCISSOR_TEST = 0x0C11, GL_CULL_FACE = 0x0B44, GL_STENCIL_TEST = 0x0B90, GL_COLOR_WRITEMASK = 0x0C23;
    private const int GL_TEXTURE_MAG_FILTER = 0x2800, GL_TEXTURE_MIN_FILTER = 0x2801, GL_TEXTURE_WRAP_S = 0x2802, GL_TEXTURE_WRAP_T = 0x2803;
    private const int GL_NEAREST = 0x2600, GL_CLAMP_TO_EDGE = 0x812F, GL_TRIANGLES = 0x0004;
    private const int GL_VERTEX_SHADER = 0x8B31, GL_FRAGMENT_SHADER = 0x8B30, GL_COMPILE_STATUS = 0x8B81, GL_LINK_STATUS = 0x8B82;

    // One attribute: the corner's place in the window (x, y) and in the picture (u, v).
    private const string VertexShader = """
        #version 120
        attribute vec4 corner;
        varying vec2 place;
        void main() { place = corner.zw; gl_Position = vec4(corner.xy, 0.0, 1.0); }
        """;

    private const string FragmentShader = """
        #version 120
        uniform sampler2D picture;
        varying vec2 place;
        void main() { gl_FragColor = texture2D(picture, place); }
        """;

    private readonly Functions gl;
    private readonly int program;
    // One corner buffer for copies into the window, one for copies into pictures: each keeps
    // its place from frame to frame and is written again only when that changes.
    private readonly int[] buffers;
    private readonly Placement[] placed = new Placement[2];

    private record struct Placement(Rectangle Destination, int ViewportWidth, int ViewportHeight);

    private PictureCopy(Functions gl, int program, int[] buffers)
    {
        this.gl = gl;
        this.program = program;
        this.buffers = buffers;
    }

    /// <summary>The copy, or null with the reason in <paramref name="why"/> when this OpenGL cannot do it.</summary>
    public static PictureCopy? TryCreate(out string why)
    {
        if (!Functions.TryLoad(out var gl, out why)) return null;
        while (gl.GetError() != 0) { }
        var program = BuildProgram(gl, out why);
        if (program == 0) return null;
        var buffers = new int[2];
        fixed (int* b = buffers) gl.GenBuffers(2, b);
        var error = gl.GetError();
        if (error != 0)
        {
            gl.DeleteProgram(program);
            why = $"OpenGL error 0x{error:x} while setting up";
            return null;
        }
        why = "";
        return new PictureCopy(gl, program, buffers);
    }

    /// <summary>
    /// Makes <paramref name="target"/>'s store blue-green-red-alpha (the same four channels of
    /// eight bits in another order; its contents are dropped, so call it before anything is drawn
    /// into it) and returns its texture for <see cref="TryDraw"/>; 0 when it has none to copy from.
    /// </summary>
    public int Prepare(GraphicsDevice device, RenderTarget2D target)
    {
        // Errors left by earlier calls are not this one's.
        while (gl.GetError() != 0) { }
        // The target's texture, as the frame buffer MonoGame draws it through names it.
        var bound = device.GetRenderTargets();
        device.SetRenderTarget(target);
        int type, name;
        gl.GetFramebufferAttachmentParameteriv(GL_FRAMEBUFFER, GL_COLOR_ATTACHMENT0, GL_FRAMEBUFFER_ATTACHMENT_OBJECT_TYPE, &type);
        gl.GetFramebufferAttachmentParameteriv(GL_FRAMEBUFFER, GL_COLOR_ATTACHMENT0, GL_FRAMEBUFFER_ATTACHMENT_OBJECT_NAME, &name);
        device.SetRenderTargets(bound);
        if (type != GL_TEXTURE || name == 0) return 0;
        int texture0;
        gl.GetIntegerv(GL_TEXTURE_BINDING_2D, &texture0);
        gl.BindTexture(GL_TEXTURE_2D, name);
        gl.TexImage2D(GL_TEXTURE_2D, 0, GL_RGBA, target.Width, target.Height, 0, GL_BGRA, GL_UNSIGNED_BYTE, null);
        gl.BindTexture(GL_TEXTURE_2D, texture0);
        return gl.GetError() == 0 ? name : 0;
    }

    private static int BuildProgram(Functions gl, out string why)
    {
        var vertex = Compile(gl, GL_VERTEX_SHADER, VertexShader);
        var fragment = Compile(gl, GL_FRAGMENT_SHADER, FragmentShader);
        var program = 0;
        if (vertex != 0 && fragment != 0)
        {
            program = gl.CreateProgram();
            gl.AttachShader(program, vertex);
            gl.AttachShader(program, fragment);
            fixed (byte* corner = "corner\0"u8) gl.BindAttribLocation(program, 0, corner);
            gl.LinkProgram(program);
            int linked;
            gl.GetProgramiv(program, GL_LINK_STATUS, &linked);
            if (linked == 0)
            {
                gl.DeleteProgram(program);
                program = 0;
            }
            else
            {
                int sampler, current;
                fixed (byte* n = "picture\0"u8) sampler = gl.GetUniformLocation(program, n);
                gl.GetIntegerv(GL_CURRENT_PROGRAM, &current);
                gl.UseProgram(program);
                gl.Uniform1i(sampler, 0);
                gl.UseProgram(current);
            }
        }
        if (vertex != 0) gl.DeleteShader(vertex);
        if (fragment != 0) gl.DeleteShader(fragment);
        why = program == 0 ? "the copy shader did not build" : "";
        return program;
    }

    private static int Compile(Functions gl, int kind, string source)
    {
        var shader = gl.CreateShader(kind);
        var bytes = System.Text.Encoding.ASCII.GetBytes(source + "\0");
        fixed (byte* text = bytes)
        {
            var lines = text;
            gl.ShaderSource(shader, 1, &lines, null);
        }
        gl.CompileShader(shader);
        int compiled;
        gl.GetShaderiv(shader, GL_COMPILE_STATUS, &compiled);
        if (compiled != 0) return shader;
        gl.DeleteShader(shader);
        return 0;
    }

    /// <summary>
    /// Copies <paramref name="texture"/> (from <see cref="Prepare"/>, <paramref name="width"/> x
    /// <paramref name="height"/>) to <paramref name="destination"/> of the frame buffer now bound,
    /// in pixels from the top left of its viewport (all of it, as MonoGame sets it for a target),
    /// when that is the picture scaled by a whole number; false, and
    /// nothing drawn, otherwise (a window smaller than the picture shrinks it: MonoGame's batch
    /// does that one). <paramref name="intoWindow"/>: the window's rows run from the bottom, a
    /// picture's from the top.
    /// </summary>
    public bool TryDraw(int texture, int width, int height, Rectangle destination, bool intoWindow)
    {
        var scale = destination.Width / width;
        if (Failure != null || texture == 0 || scale < 1 || destination.Width != scale * width || destination.Height != scale * height) return false;
        int* viewport = stackalloc int[4];
        gl.GetIntegerv(GL_VIEWPORT, viewport);
        if (viewport[2] <= 0 || viewport[3] <= 0) return false;
        var slot = intoWindow ? 0 : 1;
        // The first copy of each kind is checked: one this OpenGL refuses leaves the copies to MonoGame from then on.
        var checking = !checkedSlot[slot];
        if (checking)
            while (gl.GetError() != 0) { }
        var placement = new Placement(destination, viewport[2], viewport[3]);
        if (placement != placed[slot]) Place(slot, placement, intoWindow);
        // What is put back afterwards: MonoGame keeps its own record of all of it.
        int program0, arrayBuffer0, activeTexture0, texture0;
        int enabled0, size0, type0, normalized0, stride0, buffer0;
        void* pointer0;
        byte* mask0 = stackalloc byte[4];
        gl.GetIntegerv(GL_CURRENT_PROGRAM, &program0);
        gl.GetIntegerv(GL_ARRAY_BUFFER_BINDING, &arrayBuffer0);
        gl.GetIntegerv(GL_ACTIVE_TEXTURE, &activeTexture0);
        gl.ActiveTexture(GL_TEXTURE0);
        gl.GetIntegerv(GL_TEXTURE_BINDING_2D, &texture0);
        gl.GetVertexAttribiv(0, GL_VERTEX_ATTRIB_ARRAY_ENABLED, &enabled0);
        gl.GetVertexAttribiv(0, GL_VERTEX_ATTRIB_ARRAY_SIZE, &size0);
        gl.GetVertexAttribiv(0, GL_VERTEX_ATTRIB_ARRAY_TYPE, &type0);
        gl.GetVertexAttribiv(0, GL_VERTEX_ATTRIB_ARRAY_NORMALIZED, &normalized0);
        gl.GetVertexAttribiv(0, GL_VERTEX_ATTRIB_ARRAY_STRIDE, &stride0);
        gl.GetVertexAttribiv(0, GL_VERTEX_ATTRIB_ARRAY_BUFFER_BINDING, &buffer0);
        gl.GetVertexAttribPointerv(0, GL_VERTEX_ATTRIB_ARRAY_POINTER, &pointer0);
        gl.GetBooleanv(GL_COLOR_WRITEMASK, mask0);
        var blend = Switch(GL_BLEND, false);
        var depth = Switch(GL_DEPTH_TEST, false);
        var scissor = Switch(GL_SCISSOR_TEST, false);
        var cull = Switch(GL_CULL_FACE, false);
        var stencil = Switch(GL_STENCIL_TEST, false);
        gl.ColorMask(1, 1, 1, 1);

        gl.UseProgram(program);
        gl.BindTexture(GL_TEXTURE_2D, texture);
        // Whole-number scaling samples every pixel inside one picture pixel: nearest, never past the edge.
        gl.TexParameteri(GL_TEXTURE_2D, GL_TEXTURE_MIN_FILTER, GL_NEAREST);
        gl.TexParameteri(GL_TEXTURE_2D, GL_TEXTURE_MAG_FILTER, GL_NEAREST);
        gl.TexParameteri(GL_TEXTURE_2D, GL_TEXTURE_WRAP_S, GL_CLAMP_TO_EDGE);
        gl.TexParameteri(GL_TEXTURE_2D, GL_TEXTURE_WRAP_T, GL_CLAMP_TO_EDGE);
        gl.BindBuffer(GL_ARRAY_BUFFER, buffers[slot]);
        gl.VertexAttribPointer(0, 4, GL_FLOAT, 0, 4 * sizeof(float), null);
        gl.EnableVertexAttribArray(0);
        gl.DrawArrays(GL_TRIANGLES, 0, 6);

        gl.BindBuffer(GL_ARRAY_BUFFER, buffer0);
        gl.VertexAttribPointer(0, size0, type0, (byte)normalized0, stride0, pointer0);
        if (enabled0 == 0) gl.DisableVertexAttribArray(0);
        gl.BindBuffer(GL_ARRAY_BUFFER, arrayBuffer0);
        gl.BindTexture(GL_TEXTURE_2D, texture0);
        gl.ActiveTexture(activeTexture0);
        gl.UseProgram(program0);
        gl.ColorMask(mask0[0], mask0[1], mask0[2], mask0[3]);
        Switch(GL_BLEND, blend);
        Switch(GL_DEPTH_TEST, depth);
        Switch(GL_SCISSOR_TEST, scissor);
        Switch(GL_CULL_FACE, cull);
        Switch(GL_STENCIL_TEST, stencil);
        if (!checking) return true;
        checkedSlot[slot] = true;
        var error = gl.GetError();
        if (error == 0) return true;
        Failure = $"OpenGL error 0x{error:x} on the first copy {(intoWindow ? "into the window" : "into a picture")}";
        return false;
    }

    /// <summary>Why the copy stopped (its first draw of a kind raised an OpenGL error); null while it works.</summary>
    public string? Failure { get; private set; }

    private readonly bool[] checkedSlot = new bool[2];

    /// <summary>Sets <paramref name="capability"/> as asked when it is not already; returns what it was.</summary>
    private bool Switch(int capability, bool on)
    {
        var was = gl.IsEnabled(capability) != 0;
        if (was != on)
        {
            if (on) gl.Enable(capability);
            else gl.Disable(capability);
        }
        return was;
    }

    /// <summary>Writes the slot's corners to its buffer (when its place changed).</summary>
    private void Place(int slot, Placement p, bool intoWindow)
    {
        placed[slot] = p;
        Span<float> corners = stackalloc float[CornerFloats];
        Corners(p.Destination, p.ViewportWidth, p.ViewportHeight, intoWindow, corners);
        int arrayBuffer0;
        gl.GetIntegerv(GL_ARRAY_BUFFER_BINDING, &arrayBuffer0);
        gl.BindBuffer(GL_ARRAY_BUFFER, buffers[slot]);
        fixed (float* c = corners) gl.BufferData(GL_ARRAY_BUFFER, CornerFloats * sizeof(float), c, GL_STATIC_DRAW);
        gl.BindBuffer(GL_ARRAY_BUFFER, arrayBuffer0);
    }

    /// <summary>Two triangles of three corners, each x, y (-1..1 over the viewport) and u, v (0..1 over the picture).</summary>
    internal const int CornerFloats = 24;

    /// <summary>
    /// The two triangles that put a picture on <paramref name="destination"/>, in pixels from the
    /// top left of a viewport <paramref name="viewportWidth"/> x <paramref name="viewportHeight"/>,
    /// the picture's top row (v = 0) along the destination's top. In OpenGL the viewport's -1 is
    /// the frame buffer's first row: the window's bottom row, and a picture's top row (MonoGame
    /// draws pictures upside down, so that they read as textures do).
    /// </summary>
    internal static void Corners(Rectangle destination, int viewportWidth, int viewportHeight, bool intoWindow, Span<float> corners)
    {
        float left = 2f * destination.X / viewportWidth - 1;
        float right = 2f * destination.Right / viewportWidth - 1;
        float upper = 2f * destination.Y / viewportHeight - 1;
        float lower = 2f * destination.Bottom / viewportHeight - 1;
        if (intoWindow)
        {
            upper = -upper;
            lower = -lower;
        }
        ReadOnlySpan<float> made =
        [
            left, upper, 0, 0, left, lower, 0, 1, right, lower, 1, 1,
            left, upper, 0, 0, right, lower, 1, 1, right, upper, 1, 0,
        ];
        made.CopyTo(corners);
    }

    public void Dispose()
    {
        fixed (int* b = buffers) gl.DeleteBuffers(2, b);
        gl.DeleteProgram(program);
    }

    /// <summary>The OpenGL entry points the copy uses, from SDL's loader.</summary>
    private sealed class Functions
    {
        public delegate* unmanaged<int> GetError;
        public delegate* unmanaged<int, int*, void> GetIntegerv;
        public delegate* unmanaged<int, byte*, void> GetBooleanv;
        public delegate* unmanaged<int, byte> IsEnabled;
        public delegate* unmanaged<int, void> Enable;
        public delegate* unmanaged<int, void> Disable;
        public delegate* unmanaged<byte, byte, byte, byte, void> ColorMask;
        public delegate* unmanaged<int, int, int, int*, void> GetFramebufferAttachmentParameteriv;
        public delegate* unmanaged<int, void> ActiveTexture;
        public delegate* unmanaged<int, int, void> BindTexture;
        public delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexImage2D;
        public delegate* unmanaged<int, int, int, void> TexParameteri;
        public delegate* unmanaged<int, int> CreateShader;
        public delegate* unmanaged<int, int, byte**, int*, void> ShaderSource;
        public delegate* unmanaged<int, void> CompileShader;
        public delegate* unmanaged<int, int, int*, void> GetShaderiv;
        public delegate* unmanaged<int, void> DeleteShader;
        public delegate* unmanaged<int> CreateProgram;
        public delegate* unmanaged<int, int, void> AttachShader;
        public delegate* unmanaged<int, int, byte*, void> BindAttribLocation;
        public delegate* unmanaged<int, void> LinkProgram;
        public delegate* unmanaged<int, int, int*, void> GetProgramiv;
        public delegate* unmanaged<int, void> DeleteProgram;
        public delegate* unmanaged<int, byte*, int> GetUniformLocation;
        public delegate* unmanaged<int, int, void> Uniform1i;
        public delegate* unmanaged<int, void> UseProgram;
        public delegate* unmanaged<int, int*, void> GenBuffers;
        public delegate* unmanaged<int, int*, void> DeleteBuffers;
        public delegate* unmanaged<int, int, void> BindBuffer;
        public delegate* unmanaged<int, nint, void*, int, void> BufferData;
        public delegate* unmanaged<int, int, int, byte, int, void*, void> VertexAttribPointer;
        public delegate* unmanaged<int, void> EnableVertexAttribArray;
        public delegate* unmanaged<int, void> DisableVertexAttribArray;
        public delegate* unmanaged<int, int, int*, void> GetVertexAttribiv;
        public delegate* unmanaged<int, int, void**, void> GetVertexAttribPointerv;
        public delegate* unmanaged<int, int, int, void> DrawArrays;

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

        public static bool TryLoad(out Functions gl, out string why)
        {
            gl = new Functions();
            var lookUp = SdlLibrary.Function<GetProcAddress>("SDL_GL_GetProcAddress");
            if (lookUp == null)
            {
                why = "SDL's OpenGL loader was not found";
                return false;
            }
            var missing = "";
            IntPtr F(string name)
            {
                var f = lookUp(name);
                if (f == IntPtr.Zero && missing.Length == 0) missing = name;
                return f;
            }
            gl.GetError = (delegate* unmanaged<int>)F("glGetError");
            gl.GetIntegerv = (delegate* unmanaged<int, int*, void>)F("glGetIntegerv");
            gl.GetBooleanv = (delegate* unmanaged<int, byte*, void>)F("glGetBooleanv");
            gl.IsEnabled = (delegate* unmanaged<int, byte>)F("glIsEnabled");
            gl.Enable = (delegate* unmanaged<int, void>)F("glEnable");
            gl.Disable = (delegate* unmanaged<int, void>)F("glDisable");
            gl.ColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)F("glColorMask");
            gl.GetFramebufferAttachmentParameteriv = (delegate* unmanaged<int, int, int, int*, void>)F("glGetFramebufferAttachmentParameteriv");
            gl.ActiveTexture = (delegate* unmanaged<int, void>)F("glActiveTexture");
            gl.BindTexture = (delegate* unmanaged<int, int, void>)F("glBindTexture");
            gl.TexImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)F("glTexImage2D");
            gl.TexParameteri = (delegate* unmanaged<int, int, int, void>)F("glTexParameteri");
            gl.CreateShader = (delegate* unmanaged<int, int>)F("glCreateShader");
            gl.ShaderSource = (delegate* unmanaged<int, int, byte**, int*, void>)F("glShaderSource");
            gl.CompileShader = (delegate* unmanaged<int, void>)F("glCompileShader");
            gl.GetShaderiv = (delegate* unmanaged<int, int, int*, void>)F("glGetShaderiv");
            gl.DeleteShader = (delegate* unmanaged<int, void>)F("glDeleteShader");
            gl.CreateProgram = (delegate* unmanaged<int>)F("glCreateProgram");
            gl.AttachShader = (delegate* unmanaged<int, int, void>)F("glAttachShader");
            gl.BindAttribLocation = (delegate* unmanaged<int, int, byte*, void>)F("glBindAttribLocation");
            gl.LinkProgram = (delegate* unmanaged<int, void>)F("glLinkProgram");
            gl.GetProgramiv = (delegate* unmanaged<int, int, int*, void>)F("glGetProgramiv");
            gl.DeleteProgram = (delegate* unmanaged<int, void>)F("glDeleteProgram");
            gl.GetUniformLocation = (delegate* unmanaged<int, byte*, int>)F("glGetUniformLocation");
            gl.Uniform1i = (delegate* unmanaged<int, int, void>)F("glUniform1i");
            gl.UseProgram = (delegate* unmanaged<int, void>)F("glUseProgram");
            gl.GenBuffers = (delegate* unmanaged<int, int*, void>)F("glGenBuffers");
            gl.DeleteBuffers = (delegate* unmanaged<int, int*, void>)F("glDeleteBuffers");
            gl.BindBuffer = (delegate* unmanaged<int, int, void>)F("glBindBuffer");
            gl.BufferData = (delegate* unmanaged<int, nint, void*, int, void>)F("glBufferData");
            gl.VertexAttribPointer = (delegate* unmanaged<int, int, int, byte, int, void*, void>)F("glVertexAttribPointer");
            gl.EnableVertexAttribArray = (delegate* unmanaged<int, void>)F("glEnableVertexAttribArray");
            gl.DisableVertexAttribArray = (delegate* unmanaged<int, void>)F("glDisableVertexAttribArray");
            gl.GetVertexAttribiv = (delegate* unmanaged<int, int, int*, void>)F("glGetVertexAttribiv");
            gl.GetVertexAttribPointerv = (delegate* unmanaged<int, int, void**, void>)F("glGetVertexAttribPointerv");
            gl.DrawArrays = (delegate* unmanaged<int, int, int, void>)F("glDrawArrays");
            why = missing.Length == 0 ? "" : $"OpenGL has no {missing}";
            return missing.Length == 0;
        }
    }
}
