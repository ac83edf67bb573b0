using System.Runtime.InteropServices;

namespace Kestrune.Runtime.Topology;

// Pairing of directed triangle edges into edge records.
public static partial class ShadowVolumeTopologyBuilder
{
    /// <summary>The records of one welded edge: the first record and how many directed sides arrived.</summary>
    internal struct EdgeChain
    {
        public int First;
        public int SideCount;
    }

    /// <summary>
    /// Where a chain of more than one record goes on: its last record, where a side that finds no partner is
    /// linked, and where the search for an open record running forward (and backward) resumes: no record
    /// before it is open in that direction; -1 when none is. A paired record never opens again, so the
    /// cursors only move on and a chain of repeated sides costs its length once, not once per side.
    /// </summary>
    internal struct LongChain
    {
        public int Last;
        public int OpenForward;
        public int OpenBackward;
    }

    /// <summary>An edge record while sides are still arriving.</summary>
    internal struct MutableEdge
    {
        public int FaceA;
        public int FaceB;
        public int FaceAStart;
        public int FaceAEnd;
        public int FaceBStart;
        public int FaceBEnd;

        /// <summary>Face A walks the edge from the smaller canonical vertex to the larger.</summary>
        public bool FaceAForward;

        /// <summary>Next record of the same chain, -1 at the end.</summary>
        public int Next;
    }

    /// <summary>
    /// Collects directed edges. A side pairs with the first record of its chain that has no face B yet and
    /// runs the other way; a side in the same direction as every open record (a flipped neighbour, or a
    /// third face) starts a record of its own, so it stays a boundary.
    /// </summary>
    internal sealed class EdgePairing
    {
        private readonly Dictionary<EdgeKey, EdgeChain> chains;

        // Chains of more than one record (flipped neighbours, three or more faces, repeats), by first record.
        private readonly Dictionary<int, LongChain> longChains = [];
        private MutableEdge[] records;
        private int recordCount;

        public EdgePairing(int triangleIndexCount)
        {
            // A closed mesh has exactly one edge per two triangle indices; open meshes grow once or twice.
            var capacity = Math.Max(4, (triangleIndexCount / 2) + 1);
            chains = new Dictionary<EdgeKey, EdgeChain>(capacity);
            records = new MutableEdge[capacity];
        }

        /// <summary>Welded edges that got a third directed side; each counted once.</summary>
        public int NonManifoldEdgeCount { get; private set; }

        public void AddDirectedEdge(int canonicalStart, int canonicalEnd, int face, int sourceStart, int sourceEnd)
        {
            var forward = canonicalStart < canonicalEnd;
            var key = forward ? new EdgeKey(canonicalStart, canonicalEnd) : new EdgeKey(canonicalEnd, canonicalStart);
            ref var chain = ref CollectionsMarshal.GetValueRefOrAddDefault(chains, key, out var exists);
            if (!exists)
            {
                chain.First = recordCount;
                chain.SideCount = 1;
                Append(face, sourceStart, sourceEnd, forward);
                return;
            }

            chain.SideCount++;
            if (chain.SideCount == 3)
            {
                NonManifoldEdgeCount++;
            }

            // The partner is the first record in chain order that has no face B and runs the other way. Most
            // edges have one record and pair at once; only longer chains keep cursors.
            ref var first = ref records[chain.First];
            if (first.Next < 0)
            {
                if (first.FaceB < 0 && first.FaceAForward != forward)
                {
                    first.FaceB = face;
                    first.FaceBStart = sourceStart;
                    first.FaceBEnd = sourceEnd;
                    return;
                }

                // The first record is open only in its own direction, if at all; the new one follows it in
                // the search of its direction.
                var open = first.FaceB < 0 ? chain.First : -1;
                var state = new LongChain { Last = recordCount, OpenForward = -1, OpenBackward = -1 };
                if (first.FaceAForward)
                {
                    state.OpenForward = open;
                }
                else
                {
                    state.OpenBackward = open;
                }

                if (forward && state.OpenForward < 0)
                {
                    state.OpenForward = recordCount;
                }
                else if (!forward && state.OpenBackward < 0)
                {
                    state.OpenBackward = recordCount;
                }

                first.Next = recordCount;
                longChains.Add(chain.First, state);
                Append(face, sourceStart, sourceEnd, forward);
                return;
            }

            ref var chainState = ref CollectionsMarshal.GetValueRefOrNullRef(longChains, chain.First);
            ref var cursor = ref forward ? ref chainState.OpenBackward : ref chainState.OpenForward;
            while (cursor >= 0)
            {
                ref var record = ref records[cursor];
                if (record.FaceB < 0 && record.FaceAForward != forward)
                {
                    record.FaceB = face;
                    record.FaceBStart = sourceStart;
                    record.FaceBEnd = sourceEnd;
                    return;
                }

                cursor = record.Next;
            }

            records[chainState.Last].Next = recordCount;
            chainState.Last = recordCount;
            ref var own = ref forward ? ref chainState.OpenForward : ref chainState.OpenBackward;
            if (own < 0)
            {
                own = recordCount;
            }

            Append(face, sourceStart, sourceEnd, forward);
        }

        /// <summary>The records chain by chain, chains ordered by their canonical vertex pair.</summary>
        public ShadowVolumeEdge[] ToEdges(out int boundaryCount)
        {
            var keys = new ulong[chains.Count];
            var firsts = new int[chains.Count];
            var n = 0;
            foreach (var (key, chain) in chains)
            {
                // Both vertices are non-negative, so the packed value sorts by A, then by B.
                keys[n] = ((ulong)(uint)key.A << 32) | (uint)key.B;
                firsts[n] = chain.First;
                n++;
            }

            Array.Sort(keys, firsts);
            var edges = new ShadowVolumeEdge[recordCount];
            var e = 0;
            boundaryCount = 0;
            foreach (var first in firsts)
            {
                for (var r = first; r >= 0; r = records[r].Next)
                {
                    ref readonly var record = ref records[r];
                    if (record.FaceB < 0)
                    {
                        boundaryCount++;
                    }

                    edges[e++] = new ShadowVolumeEdge(
                        record.FaceA, record.FaceB, record.FaceAStart, record.FaceAEnd, record.FaceBStart, record.FaceBEnd);
                }
            }

            return edges;
        }

        private void Append(int face, int sourceStart, int sourceEnd, bool forward)
        {
            if (recordCount == records.Length)
            {
                Array.Resize(ref records, checked(records.Length * 2));
            }

            records[recordCount++] = new MutableEdge
            {
                FaceA = face,
                FaceB = -1,
                FaceAStart = sourceStart,
                FaceAEnd = sourceEnd,
                FaceBStart = -1,
                FaceBEnd = -1,
                FaceAForward = forward,
                Next = -1,
            };
        }
    }
}
