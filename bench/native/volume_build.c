/*
 * The shadow volume index build in plain C, as a yardstick for the C# build job: the same rules on the
 * same arrays, written the straightforward way and left to the compiler (-O3 -march=native).
 *
 * For every triangle facing the light (normal . toLight > 0): the front cap (2a, 2b, 2c) and the back cap
 * (2c+1, 2b+1, 2a+1). Then for every edge with exactly one facing face (a boundary edge when its one face
 * faces), the quad (2s, 2t+1, 2t), (2s, 2s+1, 2t+1) on the facing face's vertices. A mirroring transform
 * swaps the second and third index of every triangle. The light is brought into object space with the
 * full inverse of the caster's transform.
 */
#include <stdint.h>
#include <math.h>

typedef struct { float x, y, z; } vec3;
typedef struct { int32_t face_a, face_b, a_start, a_end, b_start, b_end; } edge;

/* Inverse of a 4x4 matrix stored row-major as m[row * 4 + col]; returns 0 when singular. */
static int invert(const float *m, float *inv)
{
    float t[16];
    t[0] = m[5] * m[10] * m[15] - m[5] * m[11] * m[14] - m[9] * m[6] * m[15] + m[9] * m[7] * m[14] + m[13] * m[6] * m[11] - m[13] * m[7] * m[10];
    t[4] = -m[4] * m[10] * m[15] + m[4] * m[11] * m[14] + m[8] * m[6] * m[15] - m[8] * m[7] * m[14] - m[12] * m[6] * m[11] + m[12] * m[7] * m[10];
    t[8] = m[4] * m[9] * m[15] - m[4] * m[11] * m[13] - m[8] * m[5] * m[15] + m[8] * m[7] * m[13] + m[12] * m[5] * m[11] - m[12] * m[7] * m[9];
    t[12] = -m[4] * m[9] * m[14] + m[4] * m[10] * m[13] + m[8] * m[5] * m[14] - m[8] * m[6] * m[13] - m[12] * m[5] * m[10] + m[12] * m[6] * m[9];
    t[1] = -m[1] * m[10] * m[15] + m[1] * m[11] * m[14] + m[9] * m[2] * m[15] - m[9] * m[3] * m[14] - m[13] * m[2] * m[11] + m[13] * m[3] * m[10];
    t[5] = m[0] * m[10] * m[15] - m[0] * m[11] * m[14] - m[8] * m[2] * m[15] + m[8] * m[3] * m[14] + m[12] * m[2] * m[11] - m[12] * m[3] * m[10];
    t[9] = -m[0] * m[9] * m[15] + m[0] * m[11] * m[13] + m[8] * m[1] * m[15] - m[8] * m[3] * m[13] - m[12] * m[1] * m[11] + m[12] * m[3] * m[9];
    t[13] = m[0] * m[9] * m[14] - m[0] * m[10] * m[13] - m[8] * m[1] * m[14] + m[8] * m[2] * m[13] + m[12] * m[1] * m[10] - m[12] * m[2] * m[9];
    t[2] = m[1] * m[6] * m[15] - m[1] * m[7] * m[14] - m[5] * m[2] * m[15] + m[5] * m[3] * m[14] + m[13] * m[2] * m[7] - m[13] * m[3] * m[6];
    t[6] = -m[0] * m[6] * m[15] + m[0] * m[7] * m[14] + m[4] * m[2] * m[15] - m[4] * m[3] * m[14] - m[12] * m[2] * m[7] + m[12] * m[3] * m[6];
    t[10] = m[0] * m[5] * m[15] - m[0] * m[7] * m[13] - m[4] * m[1] * m[15] + m[4] * m[3] * m[13] + m[12] * m[1] * m[7] - m[12] * m[3] * m[5];
    t[14] = -m[0] * m[5] * m[14] + m[0] * m[6] * m[13] + m[4] * m[1] * m[14] - m[4] * m[2] * m[13] - m[12] * m[1] * m[6] + m[12] * m[2] * m[5];
    t[3] = -m[1] * m[6] * m[11] + m[1] * m[7] * m[10] + m[5] * m[2] * m[11] - m[5] * m[3] * m[10] - m[9] * m[2] * m[7] + m[9] * m[3] * m[6];
    t[7] = m[0] * m[6] * m[11] - m[0] * m[7] * m[10] - m[4] * m[2] * m[11] + m[4] * m[3] * m[10] + m[8] * m[2] * m[7] - m[8] * m[3] * m[6];
    t[11] = -m[0] * m[5] * m[11] + m[0] * m[7] * m[9] + m[4] * m[1] * m[11] - m[4] * m[3] * m[9] - m[8] * m[1] * m[7] + m[8] * m[3] * m[5];
    t[15] = m[0] * m[5] * m[10] - m[0] * m[6] * m[9] - m[4] * m[1] * m[10] + m[4] * m[2] * m[9] + m[8] * m[1] * m[6] - m[8] * m[2] * m[5];
    float det = m[0] * t[0] + m[1] * t[4] + m[2] * t[8] + m[3] * t[12];
    if (det == 0.0f)
        return 0;
    det = 1.0f / det;
    for (int i = 0; i < 16; i++)
        inv[i] = t[i] * det;
    return 1;
}

static void emit(uint32_t *out, int32_t *count, int flip, int32_t a, int32_t b, int32_t c)
{
    out[(*count)++] = (uint32_t)a;
    if (flip) {
        out[(*count)++] = (uint32_t)c;
        out[(*count)++] = (uint32_t)b;
    } else {
        out[(*count)++] = (uint32_t)b;
        out[(*count)++] = (uint32_t)c;
    }
}

/*
 * local_to_world: row-major 4x4 (column-vector convention: world = M * local). light: x, y, z, w
 * (w > 0.5: a position, else a direction toward the light). facing: one byte per triangle, written.
 * out: room for 6 indices per triangle and 6 per edge. Returns the number of indices written.
 */
int32_t kestrune_c_build_volume(
    const vec3 *positions, const int32_t *triangles, int32_t triangle_index_count,
    const edge *edges, int32_t edge_count, const float *local_to_world, const float *light,
    int32_t flip, uint8_t *facing, uint32_t *out)
{
    float inv[16];
    int positional = light[3] > 0.5f;
    float lw = positional ? 1.0f : 0.0f;
    float lx, ly, lz;
    if (invert(local_to_world, inv)) {
        lx = inv[0] * light[0] + inv[1] * light[1] + inv[2] * light[2] + inv[3] * lw;
        ly = inv[4] * light[0] + inv[5] * light[1] + inv[6] * light[2] + inv[7] * lw;
        lz = inv[8] * light[0] + inv[9] * light[1] + inv[10] * light[2] + inv[11] * lw;
    } else {
        lx = ly = lz = NAN;
    }

    int32_t count = 0;
    int32_t faces = triangle_index_count / 3;
    for (int32_t f = 0; f < faces; f++) {
        int32_t a = triangles[3 * f], b = triangles[3 * f + 1], c = triangles[3 * f + 2];
        vec3 pa = positions[a], pb = positions[b], pc = positions[c];
        float ux = pb.x - pa.x, uy = pb.y - pa.y, uz = pb.z - pa.z;
        float vx = pc.x - pa.x, vy = pc.y - pa.y, vz = pc.z - pa.z;
        float nx = uy * vz - uz * vy, ny = uz * vx - ux * vz, nz = ux * vy - uy * vx;
        float tx = positional ? lx - pa.x : lx;
        float ty = positional ? ly - pa.y : ly;
        float tz = positional ? lz - pa.z : lz;
        int lit = nx * tx + ny * ty + nz * tz > 0.0f;
        facing[f] = (uint8_t)lit;
        if (lit) {
            emit(out, &count, flip, 2 * a, 2 * b, 2 * c);
            emit(out, &count, flip, 2 * c + 1, 2 * b + 1, 2 * a + 1);
        }
    }

    for (int32_t i = 0; i < edge_count; i++) {
        const edge *e = &edges[i];
        int a_lit = facing[e->face_a] != 0;
        int32_t s, t;
        if (e->face_b < 0) {
            if (!a_lit)
                continue;
            s = e->a_start;
            t = e->a_end;
        } else {
            int b_lit = facing[e->face_b] != 0;
            if (a_lit == b_lit)
                continue;
            s = a_lit ? e->a_start : e->b_start;
            t = a_lit ? e->a_end : e->b_end;
        }

        emit(out, &count, flip, 2 * s, 2 * t + 1, 2 * t);
        emit(out, &count, flip, 2 * s, 2 * s + 1, 2 * t + 1);
    }

    return count;
}

/* The same build writing 16-bit indices (volumes of at most 32768 source vertices). */
static void emit16(uint16_t *out, int32_t *count, int flip, int32_t a, int32_t b, int32_t c)
{
    out[(*count)++] = (uint16_t)a;
    if (flip) {
        out[(*count)++] = (uint16_t)c;
        out[(*count)++] = (uint16_t)b;
    } else {
        out[(*count)++] = (uint16_t)b;
        out[(*count)++] = (uint16_t)c;
    }
}

/*
 * local_to_world: row-major 4x4 (column-vector convention: world = M * local). light: x, y, z, w
 * (w > 0.5: a position, else a direction toward the light). facing: one byte per triangle, written.
 * out: room for 6 indices per triangle and 6 per edge. Returns the number of indices written.
 */
int32_t kestrune_c_build_volume16(
    const vec3 *positions, const int32_t *triangles, int32_t triangle_index_count,
    const edge *edges, int32_t edge_count, const float *local_to_world, const float *light,
    int32_t flip, uint8_t *facing, uint16_t *out)
{
    float inv[16];
    int positional = light[3] > 0.5f;
    float lw = positional ? 1.0f : 0.0f;
    float lx, ly, lz;
    if (invert(local_to_world, inv)) {
        lx = inv[0] * light[0] + inv[1] * light[1] + inv[2] * light[2] + inv[3] * lw;
        ly = inv[4] * light[0] + inv[5] * light[1] + inv[6] * light[2] + inv[7] * lw;
        lz = inv[8] * light[0] + inv[9] * light[1] + inv[10] * light[2] + inv[11] * lw;
    } else {
        lx = ly = lz = NAN;
    }

    int32_t count = 0;
    int32_t faces = triangle_index_count / 3;
    for (int32_t f = 0; f < faces; f++) {
        int32_t a = triangles[3 * f], b = triangles[3 * f + 1], c = triangles[3 * f + 2];
        vec3 pa = positions[a], pb = positions[b], pc = positions[c];
        float ux = pb.x - pa.x, uy = pb.y - pa.y, uz = pb.z - pa.z;
        float vx = pc.x - pa.x, vy = pc.y - pa.y, vz = pc.z - pa.z;
        float nx = uy * vz - uz * vy, ny = uz * vx - ux * vz, nz = ux * vy - uy * vx;
        float tx = positional ? lx - pa.x : lx;
        float ty = positional ? ly - pa.y : ly;
        float tz = positional ? lz - pa.z : lz;
        int lit = nx * tx + ny * ty + nz * tz > 0.0f;
        facing[f] = (uint8_t)lit;
        if (lit) {
            emit16(out, &count, flip, 2 * a, 2 * b, 2 * c);
            emit16(out, &count, flip, 2 * c + 1, 2 * b + 1, 2 * a + 1);
        }
    }

    for (int32_t i = 0; i < edge_count; i++) {
        const edge *e = &edges[i];
        int a_lit = facing[e->face_a] != 0;
        int32_t s, t;
        if (e->face_b < 0) {
            if (!a_lit)
                continue;
            s = e->a_start;
            t = e->a_end;
        } else {
            int b_lit = facing[e->face_b] != 0;
            if (a_lit == b_lit)
                continue;
            s = a_lit ? e->a_start : e->b_start;
            t = a_lit ? e->a_end : e->b_end;
        }

        emit16(out, &count, flip, 2 * s, 2 * t + 1, 2 * t);
        emit16(out, &count, flip, 2 * s, 2 * s + 1, 2 * t + 1);
    }

    return count;
}
