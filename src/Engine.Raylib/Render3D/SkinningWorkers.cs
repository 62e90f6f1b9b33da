using System.Numerics;
using Engine.Scene3D.Models;

namespace Engine.Raylib.Render3D;

/// <summary>
/// Skins meshes on a few long-lived worker threads. The draw loop queues one job per visible skinned
/// renderer (its mesh, its bone matrices, where the vertices go), starts the round, and waits for
/// each job just before it draws it, so the skinning of later roles overlaps the drawing of earlier
/// ones; a waiting caller runs queued jobs itself rather than idle. Nothing is allocated per round.
/// The math is the vertex program's: up to four weighted bones, positions divided by the weight
/// total, and a vertex without weights carried by bone 0.
/// </summary>
public sealed class SkinningWorkers : IDisposable
{
    private struct Job
    {
        public Vector3[] Positions, Normals;
        public int[] Joints;
        public Vector4[] Weights;
        public Matrix4x4[] Bones;
        public int BoneCount;
        public SkinnedVertex[] Output;
    }

    private Job[] _jobs = new Job[64];
    private int[] _done = new int[64];   // the round a job was finished in
    private int _count;
    private int _round = 1;
    // Jobs open for claiming (high half) and the next one to claim (low half), swapped as one so a
    // worker never claims a job of a round that is still being queued.
    private long _claims;
    private readonly Thread[] _threads;
    private readonly SemaphoreSlim _wake = new(0);
    private volatile bool _stop;
    private int _failures;

    public int ThreadCount => _threads.Length;
    /// <summary>Jobs whose mesh could not be skinned (left as the previous vertices), since the start.</summary>
    public int Failures => Volatile.Read(ref _failures);

    public SkinningWorkers(int threads)
    {
        _threads = new Thread[Math.Max(0, threads)];
        for (int i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(Loop) { IsBackground = true, Name = "Skinning " + (i + 1) };
            _threads[i].Start();
        }
    }

    /// <summary>Starts a new round of jobs; the previous round must be finished (<see cref="WaitAll"/>).</summary>
    public void Clear()
    {
        Volatile.Write(ref _claims, 0);
        _count = 0;
        _round++;
    }

    /// <summary>Queues a job; its number is what <see cref="Wait"/> takes. Output must hold the mesh's vertices.</summary>
    public int Add(MeshData mesh, Matrix4x4[] bones, int boneCount, SkinnedVertex[] output)
    {
        if (_count == _jobs.Length)
        {
            Array.Resize(ref _jobs, _count * 2);
            Array.Resize(ref _done, _count * 2);
        }
        _jobs[_count] = new Job
        {
            Positions = mesh.Positions, Normals = mesh.Normals, Joints = mesh.Joints, Weights = mesh.Weights,
            Bones = bones, BoneCount = Math.Min(boneCount, bones.Length), Output = output,
        };
        return _count++;
    }

    /// <summary>Opens the queued jobs to the workers, once a round.</summary>
    public void Start()
    {
        if (_count == 0 || Volatile.Read(ref _claims) != 0) return;
        Volatile.Write(ref _claims, (long)_count << 32);
        int wake = Math.Min(_threads.Length, _count);
        if (wake > 0) _wake.Release(wake);
    }

    /// <summary>Returns once the job is done, running queued jobs meanwhile.</summary>
    public void Wait(int job)
    {
        var spin = new SpinWait();
        while (Volatile.Read(ref _done[job]) != _round)
        {
            if (Volatile.Read(ref _claims) == 0 && _count > 0) Start(); // queued but never started
            if (!RunOne()) spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    public bool IsDone(int job) => Volatile.Read(ref _done[job]) == _round;

    /// <summary>Runs one queued job on the caller's thread; false when none is left to claim.</summary>
    public bool Help()
    {
        if (Volatile.Read(ref _claims) == 0 && _count > 0) Start();
        return RunOne();
    }

    public void WaitAll()
    {
        for (int i = 0; i < _count; i++) Wait(i);
    }

    private int Claim()
    {
        while (true)
        {
            long s = Volatile.Read(ref _claims);
            int next = (int)(s & 0xFFFFFFFF), open = (int)(s >> 32);
            if (next >= open) return -1;
            if (Interlocked.CompareExchange(ref _claims, s + 1, s) == s) return next;
        }
    }

    private bool RunOne()
    {
        int i = Claim();
        if (i < 0) return false;
        int round = _round;
        ref var j = ref _jobs[i];
        try { Skin(j.Positions, j.Normals, j.Joints, j.Weights, j.Bones.AsSpan(0, j.BoneCount), j.Output); }
        catch (Exception) { Interlocked.Increment(ref _failures); }
        Volatile.Write(ref _done[i], round);
        return true;
    }

    private void Loop()
    {
        while (true)
        {
            _wake.Wait();
            if (_stop) return;
            while (RunOne()) { }
        }
    }

    /// <summary>Skins one mesh into <paramref name="output"/> (as many vertices as the mesh has).</summary>
    public static void Skin(MeshData mesh, ReadOnlySpan<Matrix4x4> bones, Span<SkinnedVertex> output) =>
        Skin(mesh.Positions, mesh.Normals, mesh.Joints, mesh.Weights, bones, output);

    private static void Skin(Vector3[] src, Vector3[] nrm, int[] joints, Vector4[] weights, ReadOnlySpan<Matrix4x4> bones, Span<SkinnedVertex> output)
    {
        int n = src.Length;
        if (joints.Length < n * 4 || weights.Length < n || output.Length < n) throw new ArgumentException("the mesh's skin does not match its vertices");
        bool hasNormals = nrm.Length == n;
        int nb = bones.Length;
        var first = nb > 0 ? bones[0] : Matrix4x4.Identity;
        for (int i = 0; i < n; i++)
        {
            var w = weights[i];
            int j = i * 4;
            int j0 = joints[j], j1 = joints[j + 1], j2 = joints[j + 2], j3 = joints[j + 3];
            // Blending the matrices first transforms each vertex once instead of once per bone.
            Matrix4x4 m = default;
            float total = 0;
            if (w.X > 0 && (uint)j0 < (uint)nb) { m += bones[j0] * w.X; total += w.X; }
            if (w.Y > 0 && (uint)j1 < (uint)nb) { m += bones[j1] * w.Y; total += w.Y; }
            if (w.Z > 0 && (uint)j2 < (uint)nb) { m += bones[j2] * w.Z; total += w.Z; }
            if (w.W > 0 && (uint)j3 < (uint)nb) { m += bones[j3] * w.W; total += w.W; }
            ref var o = ref output[i];
            var nv = hasNormals ? nrm[i] : Vector3.UnitY;
            if (total <= 0)
            {
                o.Position = Vector3.Transform(src[i], first);
                o.Normal = Vector3.TransformNormal(nv, first);
                continue;
            }
            // The translation row takes the total too, so dividing the whole point by it is exact.
            o.Position = Vector3.Transform(src[i], m) / total;
            o.Normal = Vector3.TransformNormal(nv, m);
        }
    }

    public void Dispose()
    {
        _stop = true;
        if (_threads.Length > 0) _wake.Release(_threads.Length);
        foreach (var t in _threads) t.Join(1000);
        _wake.Dispose();
    }
}
