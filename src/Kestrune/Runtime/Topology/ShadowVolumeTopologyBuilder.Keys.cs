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

        /// <summary>
        /// Largest cell coordinate kept as a grid number; beyond it (a huge coordinate, or a tiny tolerance) a
        /// coordinate's own float bits name its cell instead, so no value can overflow the key.
        /// </summary>
        internal const double MaxGridCell = 4.0e18;

        /// <summary>The cell holding <paramref name="p"/>; double precision so large coordinates keep their cell.</summary>
        public static CellKey FromPosition(Vector3 p, double inverseTolerance) => new(
            Cell(p.X, inverseTolerance),
            Cell(p.Y, inverseTolerance),
            Cell(p.Z, inverseTolerance));

        // Where a coordinate divided by the tolerance passes the grid range, neighbouring floats lie more
        // than 2^37 tolerances apart, so only an identical coordinate can be within tolerance: keying such
        // cells by the coordinate's bits, offset past the grid range, keeps every weld the grid would make
        // and cannot collide with a grid cell (the neighbour probes at +-1 just find nothing or a far vertex).
        private static long Cell(float coordinate, double inverseTolerance)
        {
            var scaled = Math.Floor(coordinate * inverseTolerance);
            if (Math.Abs(scaled) <= MaxGridCell)
            {
                return (long)scaled;
            }

            const long Offset = 1L << 62;
            var magnitude = BitConverter.SingleToInt32Bits(Math.Abs(coordinate));
            return scaled > 0 ? Offset + magnitude : -Offset - magnitude;
        }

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
