using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Newtonsoft.Json.Bson;
using Tessel.R9.Framework;

namespace Bench.actors;

/// <summary>
/// Parsing one typical baked file (60 bones, 20 motions of 75 frames with an event each, 3 virtual points sampled in
/// each of the 1,500 frames, 20 states reachable from any state) into its records, against walking the same bytes
/// token by token with the BSON reader and building nothing: the difference is the converters' and records' own work.
/// </summary>
[MemoryDiagnoser]
public class BakedFileBench
{
    private byte[] _bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        var meta = new BakedKinetData.Meta { bone2Index = new(), vp2Index = new() };
        for (var b = 0; b < 60; b++)
            meta.bone2Index[BakedKinetData.StringHash("SkeletonRoot/Bone" + b)] = b;
        for (var v = 0; v < 3; v++)
            meta.vp2Index[BakedKinetData.StringHash("#Point" + v)] = v;
        var machine = new BakedKinetData.StateMachine();
        var any = new Dictionary<int, BakedKinetData.StateMachine.TransitionInfo>();
        machine.stateTransitions[BakedKinetData.StateMachine.anyStateHash] = any;
        for (var m = 0; m < 20; m++)
        {
            var key = BakedKinetData.StringHash("Motion" + m);
            meta.anim2Frame[key] = (m * 75, (m * 75) + 74, m % 2 == 0);
            meta.animEvents[key] = [new AnimationEvent { IntParameter = m, Time = (m * 75) + 30 }];
            machine.motionMapping[key] = key;
            any[key] = new() { duration = 0.15f };
        }

        var vp = new Dictionary<int, BakedKinetData.TransformData[]>();
        for (var f = 0; f < 1500; f++)
        {
            var samples = new BakedKinetData.TransformData[3];
            for (var v = 0; v < 3; v++)
                samples[v] = new() { pos = new Vector3(f * 0.01f, v, 1f), scale = Vector3.One, rotation = Quaternion.CreateFromYawPitchRoll(f * 0.01f, 0f, 0f) };
            vp[f] = samples;
        }

        _bytes = BakedKinetData.Write(new BakedKinetData.HeaderIOHelper { meta = meta, vpDatas = vp, machine = machine, animSetPath = "Baked/Typical_bones.png" });
    }

    [Benchmark(Baseline = true)]
    public int WalkTokens()
    {
        using var reader = new BsonDataReader(new MemoryStream(_bytes, writable: false));
        var tokens = 0;
        while (reader.Read())
            tokens++;
        return tokens;
    }

    [Benchmark]
    public int Parse() => BakedKinetData.Read(_bytes).vpDatas!.Count;
}
