using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using HoleDefence.Engine;

namespace HoleDefence.Desktop.Tools;

/// <summary>
/// A fingerprint of where a run ended: the scene's name and, for every object in creation order,
/// its name, active flag, world pose and scale and the hit points of its health components; then
/// every preference, by key. Floats go in by their bits, so two runs hash the same only when they
/// ended exactly alike.
/// </summary>
internal static class StateHash
{
    public static string Of(Scene scene, PreferenceTable? prefs)
    {
        ArgumentNullException.ThrowIfNull(scene);
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var b = new byte[4];
        void Text(string s) { h.AppendData(Encoding.UTF8.GetBytes(s)); h.AppendData([0]); }
        void Int(int v) { BinaryPrimitives.WriteInt32LittleEndian(b, v); h.AppendData(b); }
        void Float(float v) => Int(BitConverter.SingleToInt32Bits(v));

        Text(scene.Name);
        var all = scene.AllObjects;
        Int(all.Count);
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            Text(o.Name);
            Int(o.ActiveSelf ? 1 : 0);
            var t = o.Transform;
            var p = t.Position;
            var r = t.Rotation;
            var s = t.LocalScale;
            Float(p.X); Float(p.Y); Float(p.Z);
            Float(r.X); Float(r.Y); Float(r.Z); Float(r.W);
            Float(s.X); Float(s.Y); Float(s.Z);
            foreach (var c in o.Components)
                if (c is Qor_Health health) Int(health._Health);
        }
        if (prefs is not null)
        {
            var keys = new List<string>(prefs.Snapshot.Keys);
            keys.Sort(StringComparer.Ordinal);
            foreach (var k in keys)
            {
                var v = prefs.Snapshot[k];
                Text(k);
                Int((int)v.Kind);
                Int(v.Int);
                Float(v.Float);
                Text(v.Text ?? "");
            }
        }
        return Convert.ToHexStringLower(h.GetHashAndReset().AsSpan(0, 8));
    }
}
