using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Maodie.Engine;
using Maodie.Engine.Input;
using Maodie.Engine.Loop;
using Maodie.Engine.Storage;
using Maodie.Game.游戏逻辑.管理器;

namespace Maodie.Game.游戏逻辑.回放;

/// <summary>How a recorded battle began: a level from its first wave, or the next cycle of the endless mode.</summary>
public enum BattleStart : byte
{
    FirstWave = 0,
    EndlessCycle = 1,
}

/// <summary>How a recorded battle ended.</summary>
public enum BattleOutcome : byte
{
    Won = 1,
    Lost = 2,
}

/// <summary>
/// One recorded battle: the tables it was fought with (their digests), where the game stood when it began (the
/// random source, the clocks, the player's progress and stock), the player's input frame by frame, and how it
/// ended, with a digest of its figures to check a playback by. The file format is in docs/formats.md.
/// </summary>
public sealed class BattleReplay
{
    /// <summary>The first bytes of every replay file.</summary>
    public static ReadOnlySpan<byte> Magic => "MDRP"u8;

    public const byte FormatVersion = 2;

    /// <summary>The largest replay file read: an hour of frames at a high frame rate with busy hands is far less.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>The most frames a replay may hold (ten hours at 144 frames a second).</summary>
    public const int MaxFrames = 144 * 3600 * 10;

    /// <summary>Bytes of the SHA-256 of the file's other bytes that end it.</summary>
    private const int CheckBytes = 16;

    private const int MaxUnpackedBytes = 256 * 1024 * 1024;
    private const int MaxKinds = 10_000;
    private const int MaxTextBytes = 1024;

    /// <summary>The seed of the run the battle was fought in (for the reader; the state below is what counts).</summary>
    public int Seed { get; set; }

    /// <summary>The random source's state when the battle began.</summary>
    public RandomState Random { get; set; }

    public List<TableDigest> Tables { get; set; } = [];

    public BattleStart Start { get; set; }

    public int Difficulty { get; set; }

    public int Level { get; set; }

    public int Wave { get; set; }

    public int BaseLevel { get; set; }

    public int PlayerLevel { get; set; }

    public int PlayerExp { get; set; }

    public int TempExp { get; set; }

    public int Swabs { get; set; }

    /// <summary>The unit kind chosen for placing when the battle began (its id), or "" for none.</summary>
    public string Selected { get; set; } = "";

    /// <summary>Each unit kind's stock when the battle began, by id, in the player's list order.</summary>
    public List<(string Id, int Stock)> Stock { get; set; } = [];

    /// <summary>Whether the battle screen was up (loaded and shown) when the battle began; it is still loading when a level is entered.</summary>
    public bool ScreenUp { get; set; }

    /// <summary>The cool-down left on each of the battle screen's chest buttons, in the screen's order.</summary>
    public List<float> ChestCoolDowns { get; set; } = [];

    /// <summary>The clocks at the start of the frame the battle began in, and that frame's length.</summary>
    public FrameMark Mark { get; set; }

    /// <summary>The part of that frame the battle began in; <see cref="FramePhase.None"/> when it began between frames.</summary>
    public FramePhase Phase { get; set; }

    /// <summary>The time scale at the moment the battle began.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The battle speed the player had chosen (1 to 3), which the speed keys and the screens that stop the game go back to.</summary>
    public int Speed { get; set; } = 1;

    /// <summary>The frames after the one the battle began in, to the one a base fell in.</summary>
    public InputTape Tape { get; set; } = new();

    public BattleOutcome Outcome { get; set; }

    /// <summary>Frames from the one the battle began in to the one a base fell in.</summary>
    public long EndFrame { get; set; }

    /// <summary>The digest of the battle's figures (<see cref="统计.BattleStatsMgr.Digest"/>).</summary>
    public string Result { get; set; } = "";

    public byte[] ToBytes()
    {
        using var packed = new MemoryStream();
        packed.Write(Magic);
        packed.WriteByte(FormatVersion);
        using (var deflate = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(deflate, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Seed);
            w.Write(Random.S0);
            w.Write(Random.S1);
            w.Write(Random.S2);
            w.Write(Random.S3);
            w.Write7BitEncodedInt(Tables.Count);
            foreach (var t in Tables)
            {
                w.Write(t.Table);
                w.Write(t.Digest);
            }

            w.Write((byte)Start);
            w.Write(Difficulty);
            w.Write(Level);
            w.Write(Wave);
            w.Write(BaseLevel);
            w.Write(PlayerLevel);
            w.Write(PlayerExp);
            w.Write(TempExp);
            w.Write(Swabs);
            w.Write(Selected);
            w.Write7BitEncodedInt(Stock.Count);
            foreach (var (id, stock) in Stock)
            {
                w.Write(id);
                w.Write(stock);
            }

            w.Write(ScreenUp);
            w.Write7BitEncodedInt(ChestCoolDowns.Count);
            foreach (var c in ChestCoolDowns)
            {
                w.Write(c);
            }

            w.Write(Mark.Time);
            w.Write(Mark.RealTime);
            w.Write(Mark.Frames);
            w.Write(Mark.FixedSteps);
            w.Write(Mark.TimeScale);
            w.Write(Mark.Seconds);
            w.Write((byte)Phase);
            w.Write(TimeScale);
            w.Write((byte)Speed);
            InputTapeFormat.Write(w, Tape);
            w.Write((byte)Outcome);
            w.Write(EndFrame);
            w.Write(Result);
        }

        // The check at the end tells a file cut short or changed from a whole one before anything is unpacked.
        packed.Write(SHA256.HashData(packed.GetBuffer().AsSpan(0, (int)packed.Length)).AsSpan(0, CheckBytes));
        return packed.ToArray();
    }

    /// <summary>Reads a replay file through the bounded reader.</summary>
    /// <exception cref="InvalidDataException">The file is no replay, is cut short or damaged, or is not a regular file within the limit.</exception>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    /// <exception cref="IOException">It could not be read.</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be read.</exception>
    public static BattleReplay Read(string path)
    {
        // A replay of this process may still be with the background writer.
        BackgroundFileWriter.WaitForAll();
        return FromBytes(BoundedFile.Read(path, MaxFileBytes));
    }

    /// <exception cref="InvalidDataException">The bytes are no replay, or are cut short or damaged.</exception>
    public static BattleReplay FromBytes(byte[] bytes)
    {
        if (bytes.Length < Magic.Length + 1 + CheckBytes || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            throw new InvalidDataException("不是回放文件 (the file does not begin as a replay does).");
        }

        if (bytes[Magic.Length] != FormatVersion)
        {
            throw new InvalidDataException("回放文件的版本 " + bytes[Magic.Length] + " 不受支持 (only version " + FormatVersion + " is read).");
        }

        var body = bytes.Length - CheckBytes;
        if (!SHA256.HashData(bytes.AsSpan(0, body)).AsSpan(0, CheckBytes).SequenceEqual(bytes.AsSpan(body)))
        {
            throw new InvalidDataException("回放文件不完整或已损坏 (its check does not match: the file was cut short or changed).");
        }

        try
        {
            using var packed = new MemoryStream(bytes, Magic.Length + 1, body - Magic.Length - 1);
            using var deflate = new DeflateStream(packed, CompressionMode.Decompress);
            using var bounded = new LimitedStream(deflate, MaxUnpackedBytes);
            using var r = new BinaryReader(bounded, Encoding.UTF8);
            var replay = new BattleReplay
            {
                Seed = r.ReadInt32(),
                Random = new RandomState(r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32()),
            };
            var tables = Count(r, 64, "tables");
            for (var i = 0; i < tables; i++)
            {
                replay.Tables.Add(new TableDigest(Text(r), Text(r)));
            }

            replay.Start = (BattleStart)r.ReadByte();
            if (!Enum.IsDefined(replay.Start))
            {
                throw new InvalidDataException("Unknown way of beginning: " + (int)replay.Start);
            }

            replay.Difficulty = r.ReadInt32();
            replay.Level = r.ReadInt32();
            replay.Wave = r.ReadInt32();
            replay.BaseLevel = r.ReadInt32();
            replay.PlayerLevel = r.ReadInt32();
            replay.PlayerExp = r.ReadInt32();
            replay.TempExp = r.ReadInt32();
            replay.Swabs = r.ReadInt32();
            replay.Selected = Text(r);
            var kinds = Count(r, MaxKinds, "unit kinds");
            for (var i = 0; i < kinds; i++)
            {
                replay.Stock.Add((Text(r), r.ReadInt32()));
            }

            replay.ScreenUp = r.ReadBoolean();
            var chests = Count(r, 64, "chest buttons");
            for (var i = 0; i < chests; i++)
            {
                var c = r.ReadSingle();
                replay.ChestCoolDowns.Add(float.IsFinite(c) ? c : throw new InvalidDataException("A chest's cool-down is not a finite number."));
            }

            replay.Mark = new FrameMark(Finite(r.ReadDouble()), Finite(r.ReadDouble()), r.ReadInt64(), r.ReadInt64(), r.ReadSingle(), Finite(r.ReadDouble()));
            replay.Phase = (FramePhase)r.ReadByte();
            if (!Enum.IsDefined(replay.Phase))
            {
                throw new InvalidDataException("Unknown part of a frame: " + (int)replay.Phase);
            }

            replay.TimeScale = r.ReadSingle();
            replay.Speed = r.ReadByte();
            if (replay.Speed is < GameSpeedMgr.MinSpeed or > GameSpeedMgr.MaxSpeed)
            {
                throw new InvalidDataException("Unknown battle speed: " + replay.Speed);
            }

            replay.Tape = InputTapeFormat.Read(r, MaxFrames);
            replay.Outcome = (BattleOutcome)r.ReadByte();
            if (!Enum.IsDefined(replay.Outcome))
            {
                throw new InvalidDataException("Unknown outcome: " + (int)replay.Outcome);
            }

            replay.EndFrame = r.ReadInt64();
            replay.Result = Text(r);
            if (replay.Mark.Frames < 0 || replay.Mark.FixedSteps < 0 || replay.EndFrame < 0 || replay.Mark.Seconds > GameClock.MaxFrameSeconds)
            {
                throw new InvalidDataException("The clocks of the replay are out of range.");
            }

            return replay;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or ArgumentException)
        {
            throw new InvalidDataException("回放文件不完整或已损坏 (the replay is cut short or damaged: " + e.Message + ")", e);
        }
    }

    private static int Count(BinaryReader r, int max, string what)
    {
        var n = r.Read7BitEncodedInt();
        return n >= 0 && n <= max ? n : throw new InvalidDataException("The number of " + what + " is out of range: " + n);
    }

    private static string Text(BinaryReader r)
    {
        // The length comes first; a long one is refused before anything is read for it.
        var length = r.Read7BitEncodedInt();
        if (length < 0 || length > MaxTextBytes)
        {
            throw new InvalidDataException("A text of the replay is too long: " + length + " bytes.");
        }

        var bytes = r.ReadBytes(length);
        return bytes.Length == length ? Encoding.UTF8.GetString(bytes) : throw new EndOfStreamException();
    }

    private static double Finite(double value) =>
        double.IsFinite(value) ? value : throw new InvalidDataException("A clock of the replay is not a finite number.");

    /// <summary>A stream that ends in an error once more than its limit has been read from it (a file that unpacks without end).</summary>
    private sealed class LimitedStream(Stream inner, long limit) : Stream
    {
        private long read;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => read;
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            var n = inner.Read(buffer, offset, count);
            read += n;
            return read <= limit ? n : throw new InvalidDataException("The replay unpacks to more than " + limit + " bytes.");
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
