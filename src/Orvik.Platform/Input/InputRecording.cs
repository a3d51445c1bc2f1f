using System.Buffers.Binary;

namespace Orvik.Platform;

/// <summary>One frame of an <see cref="InputRecording"/> as it is read back: its time step, the window's size and the input record.</summary>
public sealed class RecordedFrame
{
    /// <summary>The frame's place in the recording: 0 is the first frame after <see cref="InputRecording.Start"/>.</summary>
    public long Index;
    public float Dt;
    public int Width, Height;
    public readonly InputFrame Input = new();
}

/// <summary>
/// The frames a host fed the engine, kept in memory for a replay: each frame's time step, the window's size and
/// its <see cref="InputFrame"/>, from a starting point on (<see cref="Start"/>, given what was held then). A frame
/// is kept as what changed since the one before (an idle frame is one byte), in blocks (of 64 KiB) that each open
/// with the whole state; once the frames cover more than <see cref="KeepSeconds"/> of time the oldest block goes
/// (and <see cref="LostStart"/> says the start is no longer held). Adding a frame allocates nothing once the
/// blocks have been made.
/// </summary>
public sealed class InputRecording
{
    /// <summary>Ten minutes.</summary>
    public const double DefaultKeepSeconds = 600;
    /// <summary>The most a recording holds whatever the frame rate (older blocks go first).</summary>
    public const long MaxBytes = 32L * 1024 * 1024;
    /// <summary>Touch points kept of one frame (more fingers than that are not kept).</summary>
    public const int MaxTouches = 10;

    /// <summary>The size of a block of frames.</summary>
    public const int DefaultBlockBytes = 64 * 1024;
    const int KeyCount = InputState.KeyTotal, ButtonCount = InputState.ButtonTotal, MouseCount = InputState.MouseTotal;
    /// <summary>The most bytes one frame can take: every part changed, every key pressed and tapped, every touch.</summary>
    public const int MaxFrameBytes = 1 + 4 + 8 + (1 + KeyCount) + (1 + KeyCount) + (1 + 8 + 8 + 4 + 1 + 1) + (1 + 1 + 4 + 8 + 8 + 4 + 4) + (1 + MaxTouches * 12) + 1;

    const byte HasDt = 0x01, HasScreen = 0x02, HasKeys = 0x04, HasKeyTaps = 0x08, HasMouse = 0x10, HasPad = 0x20, HasTouches = 0x40, HasFocus = 0x80;
    const byte MousePos = 0x01, MouseMove = 0x02, MouseWheel = 0x04, MouseButtons = 0x08, MouseTaps = 0x10;
    const byte PadConnected = 0x01, PadButtons = 0x02, PadLeft = 0x04, PadRight = 0x08, PadLeftTrigger = 0x10, PadRightTrigger = 0x20;

    sealed class Block(int bytes)
    {
        public readonly byte[] Data = new byte[bytes];
        public int Length, Frames;
        public long FirstIndex;
        public double Seconds;
    }

    readonly List<Block> blocks = new();
    readonly Stack<Block> spare = new();
    readonly InputFrame held = new(), last = new(), empty = new();
    float lastDt;
    int lastWidth, lastHeight;
    double seconds;

    readonly int blockBytes;

    /// <param name="keepSeconds">The time kept at least.</param>
    /// <param name="blockBytes">The size of a block (smaller blocks let go of old frames in smaller steps); at least two of the largest frames.</param>
    public InputRecording(double keepSeconds = DefaultKeepSeconds, int blockBytes = DefaultBlockBytes)
    {
        KeepSeconds = keepSeconds;
        this.blockBytes = Math.Max(blockBytes, 2 * MaxFrameBytes);
    }

    /// <summary>How much time the recording keeps at least (its oldest frames go past that).</summary>
    public double KeepSeconds { get; }

    /// <summary>Frames added since <see cref="Start"/>, those let go included.</summary>
    public long Count { get; private set; }

    /// <summary>The index of the oldest frame held.</summary>
    public long FirstIndex => blocks.Count > 0 ? blocks[0].FirstIndex : Count;

    /// <summary>The frames held now.</summary>
    public long Frames => Count - FirstIndex;

    /// <summary>The time the frames held now cover.</summary>
    public double Seconds => seconds;

    /// <summary>Whether frames since the start have been let go (the recording no longer begins at its start).</summary>
    public bool LostStart { get; private set; }

    /// <summary>
    /// The bytes the recording holds: its blocks, those in use and those kept for reuse (after a fresh start the
    /// blocks of the last one serve again, so the frames of a run allocate only past the most a start ever took).
    /// </summary>
    public long Bytes => (long)(blocks.Count + spare.Count) * blockBytes;

    /// <summary>The bytes its frames take within the blocks.</summary>
    public long UsedBytes
    {
        get
        {
            long n = 0;
            foreach (var b in blocks) n += b.Length;
            return n;
        }
    }

    /// <summary>What was held as the recording started (the frame before its first one).</summary>
    public InputFrame Held => held;

    /// <summary>Empties the recording and starts it afresh; <paramref name="heldNow"/> is the input of the frame before the first one.</summary>
    public void Start(InputFrame heldNow)
    {
        foreach (var b in blocks) spare.Push(b);
        blocks.Clear();
        heldNow.CopyTo(held);
        held.ClearTaps();
        Count = 0;
        seconds = 0;
        LostStart = false;
    }

    /// <summary>Adds the frame the host is about to run: its time step, the window's size and its input.</summary>
    public void Add(float dt, int width, int height, InputFrame input)
    {
        var block = blocks.Count > 0 ? blocks[^1] : null;
        bool fresh = block is null || blockBytes - block.Length < MaxFrameBytes;
        if (fresh)
        {
            block = spare.Count > 0 ? spare.Pop() : new Block(blockBytes);
            block.Length = block.Frames = 0;
            block.Seconds = 0;
            block.FirstIndex = Count;
            blocks.Add(block);
        }
        // A block opens with the whole state, so it can be read without the blocks before it.
        var before = fresh ? empty : last;
        block!.Length += Encode(block.Data.AsSpan(block.Length), dt, width, height, input, before, force: fresh);
        block.Frames++;
        block.Seconds += dt;
        seconds += dt;
        Count++;
        input.CopyTo(last);
        lastDt = dt;
        lastWidth = width;
        lastHeight = height;
        Trim();
    }

    /// <summary>Lets the oldest blocks go while the rest still covers the time kept, or the whole is over <see cref="MaxBytes"/>.</summary>
    void Trim()
    {
        while (blocks.Count > 1 && (seconds - blocks[0].Seconds >= KeepSeconds || (long)blocks.Count * blockBytes > MaxBytes))
        {
            var b = blocks[0];
            blocks.RemoveAt(0);
            seconds -= b.Seconds;
            spare.Push(b);
            LostStart = true;
        }
    }

    /// <summary>
    /// Reads the frames held, oldest first, into one <see cref="RecordedFrame"/> reused for each (copy what
    /// must outlast the call).
    /// </summary>
    public void Read(Action<RecordedFrame> visit)
    {
        var f = new RecordedFrame();
        foreach (var b in blocks)
        {
            f.Input.Clear();
            f.Dt = 0f;
            f.Width = f.Height = 0;
            int at = 0;
            for (int i = 0; i < b.Frames; i++)
            {
                at += Decode(b.Data.AsSpan(at, b.Length - at), f);
                f.Index = b.FirstIndex + i;
                visit(f);
                f.Input.ClearTaps();
            }
        }
    }

    // ---------------------------------------------------------------- the bytes of a frame

    int Encode(Span<byte> to, float dt, int width, int height, InputFrame f, InputFrame before, bool force)
    {
        int n = 1;
        byte flags = 0;
        if (force || dt != lastDt) { flags |= HasDt; n += PutFloat(to[n..], dt); }
        if (force || width != lastWidth || height != lastHeight)
        {
            flags |= HasScreen;
            BinaryPrimitives.WriteInt32LittleEndian(to[n..], width);
            BinaryPrimitives.WriteInt32LittleEndian(to[(n + 4)..], height);
            n += 8;
        }
        int changed = Toggles(to[(n + 1)..], f.Keys, before.Keys);
        if (changed > 0) { flags |= HasKeys; to[n] = (byte)changed; n += 1 + changed; }
        int taps = Set(to[(n + 1)..], f.KeyTaps);
        if (taps > 0) { flags |= HasKeyTaps; to[n] = (byte)taps; n += 1 + taps; }

        int m = n + 1;
        byte mouse = 0;
        if (force || f.MousePosition != before.MousePosition) { mouse |= MousePos; m += PutVec(to[m..], f.MousePosition); }
        if (force || f.MouseDelta != before.MouseDelta) { mouse |= MouseMove; m += PutVec(to[m..], f.MouseDelta); }
        if (force || f.MouseWheel != before.MouseWheel) { mouse |= MouseWheel; m += PutFloat(to[m..], f.MouseWheel); }
        byte buttons = Bits(f.Mouse), was = Bits(before.Mouse);
        if (force || buttons != was) { mouse |= MouseButtons; to[m++] = buttons; }
        byte mouseTaps = Bits(f.MouseTaps);
        if (mouseTaps != 0) { mouse |= MouseTaps; to[m++] = mouseTaps; }
        if (mouse != 0) { flags |= HasMouse; to[n] = mouse; n = m; }

        int p = n + 1;
        byte pad = 0;
        if (force || f.GamepadConnected != before.GamepadConnected) { pad |= PadConnected; to[p++] = f.GamepadConnected ? (byte)1 : (byte)0; }
        uint padNow = PadBits(f.Pad), padWas = PadBits(before.Pad);
        if (force || padNow != padWas) { pad |= PadButtons; BinaryPrimitives.WriteUInt32LittleEndian(to[p..], padNow); p += 4; }
        if (force || f.LeftStick != before.LeftStick) { pad |= PadLeft; p += PutVec(to[p..], f.LeftStick); }
        if (force || f.RightStick != before.RightStick) { pad |= PadRight; p += PutVec(to[p..], f.RightStick); }
        if (force || f.LeftTrigger != before.LeftTrigger) { pad |= PadLeftTrigger; p += PutFloat(to[p..], f.LeftTrigger); }
        if (force || f.RightTrigger != before.RightTrigger) { pad |= PadRightTrigger; p += PutFloat(to[p..], f.RightTrigger); }
        if (pad != 0) { flags |= HasPad; to[n] = pad; n = p; }

        if (force || !SameTouches(f, before))
        {
            flags |= HasTouches;
            int count = Math.Min(f.Touches.Count, MaxTouches);
            to[n++] = (byte)count;
            for (int i = 0; i < count; i++)
            {
                var (id, at) = f.Touches[i];
                BinaryPrimitives.WriteInt32LittleEndian(to[n..], id);
                n += 4 + PutVec(to[(n + 4)..], at);
            }
        }
        if (force || f.Focused != before.Focused || f.Minimised != before.Minimised)
        {
            flags |= HasFocus;
            to[n++] = (byte)((f.Focused ? 1 : 0) | (f.Minimised ? 2 : 0));
        }
        to[0] = flags;
        return n;
    }

    static int Decode(ReadOnlySpan<byte> from, RecordedFrame r)
    {
        var f = r.Input;
        byte flags = from[0];
        int n = 1;
        if ((flags & HasDt) != 0) { r.Dt = GetFloat(from[n..]); n += 4; }
        if ((flags & HasScreen) != 0)
        {
            r.Width = BinaryPrimitives.ReadInt32LittleEndian(from[n..]);
            r.Height = BinaryPrimitives.ReadInt32LittleEndian(from[(n + 4)..]);
            n += 8;
        }
        if ((flags & HasKeys) != 0)
        {
            int count = from[n++];
            for (int i = 0; i < count; i++) { int k = from[n++]; f.Keys[k] = !f.Keys[k]; }
        }
        if ((flags & HasKeyTaps) != 0)
        {
            int count = from[n++];
            for (int i = 0; i < count; i++) f.KeyTaps[from[n++]] = true;
        }
        if ((flags & HasMouse) != 0)
        {
            byte m = from[n++];
            if ((m & MousePos) != 0) { f.MousePosition = GetVec(from[n..]); n += 8; }
            if ((m & MouseMove) != 0) { f.MouseDelta = GetVec(from[n..]); n += 8; }
            if ((m & MouseWheel) != 0) { f.MouseWheel = GetFloat(from[n..]); n += 4; }
            if ((m & MouseButtons) != 0) SetBits(f.Mouse, from[n++]);
            if ((m & MouseTaps) != 0) SetBits(f.MouseTaps, from[n++]);
        }
        if ((flags & HasPad) != 0)
        {
            byte p = from[n++];
            if ((p & PadConnected) != 0) f.GamepadConnected = from[n++] != 0;
            if ((p & PadButtons) != 0)
            {
                uint bits = BinaryPrimitives.ReadUInt32LittleEndian(from[n..]);
                n += 4;
                for (int i = 0; i < f.Pad.Length; i++) f.Pad[i] = (bits & (1u << i)) != 0;
            }
            if ((p & PadLeft) != 0) { f.LeftStick = GetVec(from[n..]); n += 8; }
            if ((p & PadRight) != 0) { f.RightStick = GetVec(from[n..]); n += 8; }
            if ((p & PadLeftTrigger) != 0) { f.LeftTrigger = GetFloat(from[n..]); n += 4; }
            if ((p & PadRightTrigger) != 0) { f.RightTrigger = GetFloat(from[n..]); n += 4; }
        }
        if ((flags & HasTouches) != 0)
        {
            int count = from[n++];
            f.Touches.Clear();
            for (int i = 0; i < count; i++)
            {
                int id = BinaryPrimitives.ReadInt32LittleEndian(from[n..]);
                f.Touches.Add((id, GetVec(from[(n + 4)..])));
                n += 12;
            }
        }
        if ((flags & HasFocus) != 0)
        {
            byte b = from[n++];
            f.Focused = (b & 1) != 0;
            f.Minimised = (b & 2) != 0;
        }
        return n;
    }

    static int Toggles(Span<byte> to, bool[] now, bool[] before)
    {
        int n = 0;
        for (int i = 1; i < now.Length; i++) if (now[i] != before[i]) to[n++] = (byte)i;
        return n;
    }

    static int Set(Span<byte> to, bool[] flags)
    {
        int n = 0;
        for (int i = 1; i < flags.Length; i++) if (flags[i]) to[n++] = (byte)i;
        return n;
    }

    static byte Bits(bool[] b)
    {
        int bits = 0;
        for (int i = 0; i < b.Length && i < 8; i++) if (b[i]) bits |= 1 << i;
        return (byte)bits;
    }

    static void SetBits(bool[] b, byte bits)
    {
        for (int i = 0; i < b.Length && i < 8; i++) b[i] = (bits & (1 << i)) != 0;
    }

    static uint PadBits(bool[] b)
    {
        uint bits = 0;
        for (int i = 0; i < b.Length && i < 32; i++) if (b[i]) bits |= 1u << i;
        return bits;
    }

    static bool SameTouches(InputFrame a, InputFrame b)
    {
        int n = Math.Min(a.Touches.Count, MaxTouches);
        if (n != Math.Min(b.Touches.Count, MaxTouches)) return false;
        for (int i = 0; i < n; i++) if (a.Touches[i] != b.Touches[i]) return false;
        return true;
    }

    static int PutFloat(Span<byte> to, float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(to, v);
        return 4;
    }

    static int PutVec(Span<byte> to, Vec2 v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(to, v.X);
        BinaryPrimitives.WriteSingleLittleEndian(to[4..], v.Y);
        return 8;
    }

    static float GetFloat(ReadOnlySpan<byte> from) => BinaryPrimitives.ReadSingleLittleEndian(from);

    static Vec2 GetVec(ReadOnlySpan<byte> from) => new(BinaryPrimitives.ReadSingleLittleEndian(from), BinaryPrimitives.ReadSingleLittleEndian(from[4..]));
}
