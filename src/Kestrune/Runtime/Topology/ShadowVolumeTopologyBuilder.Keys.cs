using System.Numerics;

namespace Kestrune.Runtime.Topology;

// Hash keys of the weld grid and the edge table.
public static partial class ShadowVolumeTopologyBuilder
{
    /// <summary>A cell of the weld grid; cells are as wide as the weld tolerance.</summary>
    internal readonly struct CellKey : IEquatable<CellKey>
    {
        public readonly long X;
        public readonly long Y;
        public readonly long Z;

        public CellKey(long x, long y, long z)
        {
            X = x;
            Y = y;
            Z = z;
        }

        /// <summary>The cell holding <paramref name="p"/>; double precision so large coordinates keep their cell.</summary>
        /// <exception cref="OverflowException">A coordinate's cell does not fit 64 bits.</exception>
        public static CellKey FromPosition(Vector3 p, double inverseTolerance) => new(
            checked((long)Math.Floor(p.X * inverseTolerance)),
            checked((long)Math.Floor(p.Y * inverseTolerance)),
            checked((long)Math.Floor(p.Z * inverseTolerance)));

        public bool Equals(CellKey other) => X == other.X && Y == other.Y && Z == other.Z;

        public override bool Equals(object? obj) => obj is CellKey other && Equals(other);

        public override int GetHashCode() => unchecked((((Hash(X) * 397) ^ Hash(Y)) * 397) ^ Hash(Z));

        private static int Hash(long value) => unchecked((int)value ^ (int)(value >> 32));
    }

    /// <summary>An undirected edge between two canonical vertices, smaller first.</summary>
    internal readonly struct EdgeKey : IEquatable<EdgeKey>
    {
        public readonly int A;
        public readonly int B;

        public EdgeKey(int a, int b)
        {
            A = a;
            B = b;
        }

        public bool Equals(EdgeKey other) => A == other.A && B == other.B;

        public override bool Equals(object? obj) => obj is EdgeKey other && Equals(other);

        public override int GetHashCode() => unchecked((A * 397) ^ B);
    }
}
