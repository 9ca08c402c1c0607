using System.Reflection;
using System.Text;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Game;

/// <summary>
/// What the rig is told in one frame: the pedal flags and ramp as the truck turns them into torque,
/// the two suspension bars, the camera view, and the brake and turbo as the frame leaves them
/// (the brake key, read after the torque, is what the trailers brake by).
/// </summary>
public readonly record struct ReplayInput(byte Pedais, float Rampa, float SuspDiant, float SuspTras, byte Camera, byte Fim = 0)
{
    public const byte Acelerar = 1, MachaRe = 2, Freio = 4, Turbo = 8, AtivarSmooth = 16;

    public bool Tem(byte flag) => (Pedais & flag) != 0;
}

/// <summary>One change of the input, read before fixed step <c>Step</c> in frame <c>Frame</c> of the course.</summary>
public readonly record struct ReplayChange(int Step, int Frame, ReplayInput Input);

/// <summary>The rig's pose hash at a fixed step: two runs that agree here drove the same.</summary>
public readonly record struct ReplayCheck(int Step, ulong Hash);

/// <summary>What fixes a run besides the inputs: the build, the stage, the rig and the seed.</summary>
public sealed record ReplayHeader(
    string GameVersion,
    int Stage,
    int Config,
    int Truck,
    string TruckName,
    int[] Upgrades,
    int Paint,
    int Seed,
    string Driver)
{
    public bool Equals(ReplayHeader? o) =>
        o is not null && GameVersion == o.GameVersion && Stage == o.Stage && Config == o.Config && Truck == o.Truck &&
        TruckName == o.TruckName && Upgrades.AsSpan().SequenceEqual(o.Upgrades) && Paint == o.Paint && Seed == o.Seed && Driver == o.Driver;

    public override int GetHashCode() => HashCode.Combine(GameVersion, Stage, Config, Truck, Seed);
}

/// <summary>A file that is not a replay this build can play; the message says why in one line.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// A recorded run: the header, the input changes by fixed step (changes only), a pose hash every
/// second of game time, the step count, the ghost track, every frame's times and step count and,
/// when the run was headless, its outcome line. The file is little-endian binary with a checksum
/// at the end, so a truncated or altered file is refused. Files of the first format, which kept no
/// frames, are still read: their ghosts race, and they play back as well as they can.
/// </summary>
public sealed class ReplayFile
{
    public const string Extension = ".fvreplay";
    private static readonly byte[] Magic = "FVREPLAY"u8.ToArray();
    private static readonly byte[] EndMagic = "FVEND"u8.ToArray();
    private const ushort FormatVersion = 2;
    private const ushort FirstFormat = 1;

    /// <summary>Fixed steps between two pose hashes: one second of game time.</summary>
    public const int CheckEvery = 50;

    public required ReplayHeader Header { get; init; }
    public List<ReplayChange> Changes { get; init; } = [];
    public List<ReplayCheck> Checks { get; init; } = [];
    public int Steps { get; set; }

    /// <summary>Bodies of the rig in the ghost track: the truck, then each trailer in spawn order.</summary>
    public int GhostBodies { get; set; }

    /// <summary>
    /// The ghost track, five times a second: the stage clock, then position (x, y, z) and rotation
    /// (x, y, z, w) of each of <see cref="GhostBodies"/>. A ghost is drawn from it without physics,
    /// so it needs no matching build.
    /// </summary>
    public List<float> Ghost { get; init; } = [];

    /// <summary>Fixed steps between two ghost samples.</summary>
    public const int GhostEvery = 10;

    /// <summary>
    /// Every frame of the course from its first, as the recording ran it: a playback runs the same
    /// frames, so the per-frame steps fall between the same fixed steps. Empty in the first format.
    /// </summary>
    public List<FrameTimes> Frames { get; init; } = [];

    public int GhostStride => 1 + 7 * GhostBodies;
    public int GhostSamples => GhostBodies == 0 ? 0 : Ghost.Count / GhostStride;
    /// <summary>The outcome line of the recorded run, if it was headless; empty otherwise.</summary>
    public string Outcome { get; set; } = "";

    /// <summary>This build's version, as replays name it: the version and the commit it was built from.</summary>
    public static string CurrentVersion { get; } =
        typeof(ReplayFile).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "dev";

    /// <summary>
    /// The ghost alone, every <paramref name="every"/>th sample: what a shipped demo needs (it is
    /// raced, never played back), at a fraction of the size.
    /// </summary>
    public ReplayFile GhostOnly(int every)
    {
        var f = new ReplayFile { Header = Header, Steps = Steps, Outcome = Outcome, GhostBodies = GhostBodies };
        int n = GhostSamples, stride = GhostStride;
        for (int k = 0; k < n; k++)
            if (k % every == 0 || k == n - 1) f.Ghost.AddRange(Ghost.Skip(k * stride).Take(stride));
        return f;
    }

    /// <summary>The change after the cursor's, if any (what the next frame will bring).</summary>
    public ReplayChange? After(int cursor) => cursor + 1 < Changes.Count ? Changes[cursor + 1] : null;

    /// <summary>The input in force at a frame or before a step: the last change at or before it.</summary>
    public ReplayInput InputAt(int key, bool byFrame, ref int cursor)
    {
        while (cursor + 1 < Changes.Count && (byFrame ? Changes[cursor + 1].Frame : Changes[cursor + 1].Step) <= key) cursor++;
        return cursor < Changes.Count && (byFrame ? Changes[cursor].Frame : Changes[cursor].Step) <= key ? Changes[cursor].Input : default;
    }

    public void Write(Stream s)
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            var h = Header;
            w.Write(h.GameVersion);
            w.Write7BitEncodedInt(h.Stage);
            w.Write7BitEncodedInt(h.Config);
            w.Write7BitEncodedInt(h.Truck);
            w.Write(h.TruckName);
            w.Write7BitEncodedInt(h.Upgrades.Length);
            foreach (int u in h.Upgrades) w.Write7BitEncodedInt(u);
            w.Write7BitEncodedInt(h.Paint);
            w.Write(h.Seed);
            w.Write(h.Driver);

            // Changes: the step gap, a mask of the fields that changed, then those fields.
            w.Write7BitEncodedInt(Changes.Count);
            int lastStep = 0, lastFrame = 0;
            ReplayInput prev = default;
            foreach (var c in Changes)
            {
                w.Write7BitEncodedInt(c.Step - lastStep);
                w.Write7BitEncodedInt(c.Frame - lastFrame);
                lastFrame = c.Frame;
                var i = c.Input;
                byte mask = (byte)((i.Pedais != prev.Pedais ? 1 : 0) | (i.Rampa != prev.Rampa ? 2 : 0) | (i.SuspDiant != prev.SuspDiant ? 4 : 0) |
                                   (i.SuspTras != prev.SuspTras ? 8 : 0) | (i.Camera != prev.Camera ? 16 : 0) | (i.Fim != prev.Fim ? 32 : 0));
                w.Write(mask);
                if ((mask & 1) != 0) w.Write(i.Pedais);
                if ((mask & 2) != 0) w.Write(i.Rampa);
                if ((mask & 4) != 0) w.Write(i.SuspDiant);
                if ((mask & 8) != 0) w.Write(i.SuspTras);
                if ((mask & 16) != 0) w.Write(i.Camera);
                if ((mask & 32) != 0) w.Write(i.Fim);
                lastStep = c.Step;
                prev = i;
            }

            w.Write7BitEncodedInt(Checks.Count);
            lastStep = 0;
            foreach (var c in Checks)
            {
                w.Write7BitEncodedInt(c.Step - lastStep);
                w.Write(c.Hash);
                lastStep = c.Step;
            }
            w.Write7BitEncodedInt(Steps);
            w.Write(Outcome);
            w.Write7BitEncodedInt(GhostBodies);
            w.Write7BitEncodedInt(Ghost.Count);
            foreach (float g in Ghost) w.Write(g);

            // Frames: the step count and flags in one byte, then only the times that are not implied
            // (the same unscaled time as the frame before; a scaled time equal to it, or zero).
            w.Write7BitEncodedInt(Frames.Count);
            float lastUnscaled = float.NaN;
            foreach (var f in Frames)
            {
                bool same = f.Unscaled.Equals(lastUnscaled), whole = f.Delta.Equals(f.Unscaled), still = !whole && f.Delta.Equals(0f);
                w.Write((byte)(Math.Clamp(f.Steps, 0, FrameStepsMask) | (same ? FrameSameTime : 0) | (whole ? FrameUnscaled : 0) | (still ? FrameStill : 0)));
                if (!same) w.Write(f.Unscaled);
                if (!whole && !still) w.Write(f.Delta);
                lastUnscaled = f.Unscaled;
            }
            w.Write(EndMagic);
        }
        ulong sum = Fnv(body.GetBuffer().AsSpan(0, (int)body.Length));
        body.Position = body.Length;
        body.Write(BitConverter.GetBytes(sum));
        s.Write(body.GetBuffer(), 0, (int)body.Length);
    }

    private const int FrameStepsMask = 31, FrameSameTime = 32, FrameUnscaled = 64, FrameStill = 128;

    public void Save(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        // Written beside and moved over, so a run cut short never leaves half a replay in place.
        string tmp = path + ".part";
        using (var f = File.Create(tmp)) Write(f);
        File.Move(tmp, path, overwrite: true);
    }

    public static ReplayFile Load(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"cannot read {path}: {e.Message}");
        }
        return Read(data);
    }

    public static ReplayFile Read(byte[] data)
    {
        if (data.Length < Magic.Length || !data.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ReplayFormatException("not a replay file");
        if (data.Length < Magic.Length + EndMagic.Length + 8 ||
            !data.AsSpan(data.Length - 8 - EndMagic.Length, EndMagic.Length).SequenceEqual(EndMagic) ||
            BitConverter.ToUInt64(data, data.Length - 8) != Fnv(data.AsSpan(0, data.Length - 8)))
            throw new ReplayFormatException("the replay is truncated or damaged");
        try
        {
            using var r = new BinaryReader(new MemoryStream(data, 0, data.Length - 8), Encoding.UTF8);
            r.ReadBytes(Magic.Length);
            ushort format = r.ReadUInt16();
            if (format is not (FormatVersion or FirstFormat)) throw new ReplayFormatException($"replay format {format} is not {FormatVersion}");
            string version = r.ReadString();
            int stage = r.Read7BitEncodedInt(), config = r.Read7BitEncodedInt(), truck = r.Read7BitEncodedInt();
            string truckName = r.ReadString();
            int n = r.Read7BitEncodedInt();
            if (n is < 0 or > 64) throw new ReplayFormatException("the replay is damaged (upgrade list)");
            var upgrades = new int[n];
            for (int k = 0; k < n; k++) upgrades[k] = r.Read7BitEncodedInt();
            int paint = r.Read7BitEncodedInt();
            int seed = r.ReadInt32();
            string driver = r.ReadString();
            var file = new ReplayFile { Header = new ReplayHeader(version, stage, config, truck, truckName, upgrades, paint, seed, driver) };

            int changes = r.Read7BitEncodedInt();
            if (changes < 0 || changes > data.Length) throw new ReplayFormatException("the replay is damaged (change count)");
            int step = 0, frame = 0;
            ReplayInput cur = default;
            for (int k = 0; k < changes; k++)
            {
                step += r.Read7BitEncodedInt();
                frame += r.Read7BitEncodedInt();
                byte mask = r.ReadByte();
                cur = new ReplayInput(
                    (mask & 1) != 0 ? r.ReadByte() : cur.Pedais,
                    (mask & 2) != 0 ? r.ReadSingle() : cur.Rampa,
                    (mask & 4) != 0 ? r.ReadSingle() : cur.SuspDiant,
                    (mask & 8) != 0 ? r.ReadSingle() : cur.SuspTras,
                    (mask & 16) != 0 ? r.ReadByte() : cur.Camera,
                    (mask & 32) != 0 ? r.ReadByte() : cur.Fim);
                file.Changes.Add(new ReplayChange(step, frame, cur));
            }
            int checks = r.Read7BitEncodedInt();
            if (checks < 0 || checks > data.Length) throw new ReplayFormatException("the replay is damaged (check count)");
            step = 0;
            for (int k = 0; k < checks; k++)
            {
                step += r.Read7BitEncodedInt();
                file.Checks.Add(new ReplayCheck(step, r.ReadUInt64()));
            }
            file.Steps = r.Read7BitEncodedInt();
            file.Outcome = r.ReadString();
            file.GhostBodies = r.Read7BitEncodedInt();
            int ghost = r.Read7BitEncodedInt();
            if (file.GhostBodies is < 0 or > 8 || ghost < 0 || ghost > data.Length / 4 || (file.GhostBodies > 0 && ghost % file.GhostStride != 0))
                throw new ReplayFormatException("the replay is damaged (ghost track)");
            for (int k = 0; k < ghost; k++) file.Ghost.Add(r.ReadSingle());
            if (format == FirstFormat) return file;

            int frames = r.Read7BitEncodedInt();
            if (frames < 0 || frames > data.Length) throw new ReplayFormatException("the replay is damaged (frame count)");
            float unscaled = float.NaN;
            for (int k = 0; k < frames; k++)
            {
                byte b = r.ReadByte();
                if ((b & FrameSameTime) == 0) unscaled = r.ReadSingle();
                if (!float.IsFinite(unscaled)) throw new ReplayFormatException("the replay is damaged (frame times)");
                float delta = (b & FrameUnscaled) != 0 ? unscaled : (b & FrameStill) != 0 ? 0f : r.ReadSingle();
                file.Frames.Add(new FrameTimes(unscaled, delta, b & FrameStepsMask));
            }
            return file;
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or IOException)
        {
            throw new ReplayFormatException("the replay is damaged");
        }
    }

    /// <summary>64-bit FNV-1a: the file's checksum and the pose hash's mixing step.</summary>
    public static ulong Fnv(ReadOnlySpan<byte> bytes, ulong h = 14695981039346656037UL)
    {
        foreach (byte b in bytes) h = (h ^ b) * 1099511628211UL;
        return h;
    }
}
