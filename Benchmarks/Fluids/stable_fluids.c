/*
 * Reference stable-fluids step in plain C, for comparing the C# solver's speed.
 * One step does the same work as one simulation step of the C# component:
 *   semi-Lagrangian advection of the velocity, a copy, 20 iterations (40 sweeps) of Jacobi
 *   implicit diffusion, a Gaussian force splat, the divergence, N iterations (2N sweeps) of the
 *   Jacobi pressure solve, the gradient subtraction, and the advection of an RGBA dye field.
 * Velocity is held as separate u and v arrays; edges clamp.
 *
 * Build: gcc -O2 -o stable_fluids stable_fluids.c -lm
 * Run:   ./stable_fluids SIZE [STEPS] [PRESSURE_ITERATIONS]
 */
#include <math.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>

static int N;
#define IX(x, y) ((y) * N + (x))

static inline int clampi(int v, int lo, int hi) { return v < lo ? lo : v > hi ? hi : v; }
static inline float clampf(float v, float lo, float hi) { return v < lo ? lo : v > hi ? hi : v; }

static inline float sample(const float *f, float x, float y)
{
    x = clampf(x, 0.f, N - 1);
    y = clampf(y, 0.f, N - 1);
    int x0 = (int)x, y0 = (int)y;
    int x1 = x0 + 1 < N ? x0 + 1 : N - 1, y1 = y0 + 1 < N ? y0 + 1 : N - 1;
    float tx = x - x0, ty = y - y0;
    float a = f[IX(x0, y0)] + (f[IX(x1, y0)] - f[IX(x0, y0)]) * tx;
    float b = f[IX(x0, y1)] + (f[IX(x1, y1)] - f[IX(x0, y1)]) * tx;
    return a + (b - a) * ty;
}

static void advect_velocity(float *u1, float *v1, const float *u0, const float *v0, float dt)
{
    for (int y = 0; y < N; y++)
        for (int x = 0; x < N; x++) {
            int i = IX(x, y);
            float px = x - dt * u0[i], py = y - dt * v0[i];
            u1[i] = sample(u0, px, py);
            v1[i] = sample(v0, px, py);
        }
}

/* out = (sum of the four neighbours of in + alpha * b) / beta */
static void jacobi(float *out, const float *in, const float *b, float alpha, float beta)
{
    float inv = 1.f / beta, a = alpha * inv;
    for (int y = 0; y < N; y++) {
        int dn = (y > 0 ? y - 1 : 0) * N, up = (y < N - 1 ? y + 1 : N - 1) * N, row = y * N;
        for (int x = 0; x < N; x++) {
            int l = x > 0 ? x - 1 : 0, r = x < N - 1 ? x + 1 : N - 1;
            out[row + x] = (in[row + l] + in[row + r] + in[dn + x] + in[up + x]) * inv + a * b[row + x];
        }
    }
}

static void force(float *u, float *v, float fx, float fy, float ox, float oy, float k)
{
    for (int y = 0; y < N; y++) {
        float dy = (y + 0.5f) / N - 0.5f - oy;
        for (int x = 0; x < N; x++) {
            float dx = (x + 0.5f) / N - 0.5f - ox;
            float s = expf(-k * (dx * dx + dy * dy));
            u[IX(x, y)] += fx * s;
            v[IX(x, y)] += fy * s;
        }
    }
}

static void divergence(float *div, float *p, const float *u, const float *v)
{
    float scale = 0.5f * N * N;
    for (int y = 0; y < N; y++)
        for (int x = 0; x < N; x++) {
            int l = clampi(x - 1, 0, N - 1), r = clampi(x + 1, 0, N - 1);
            int b = clampi(y - 1, 0, N - 1), t = clampi(y + 1, 0, N - 1);
            div[IX(x, y)] = (u[IX(r, y)] - u[IX(l, y)] + v[IX(x, t)] - v[IX(x, b)]) * scale;
            p[IX(x, y)] = 0.f;
        }
}

static void project(float *u, float *v, const float *wu, const float *wv, const float *p)
{
    for (int y = 0; y < N; y++)
        for (int x = 0; x < N; x++) {
            int l = clampi(x - 1, 0, N - 1), r = clampi(x + 1, 0, N - 1);
            int b = clampi(y - 1, 0, N - 1), t = clampi(y + 1, 0, N - 1);
            float vx = wu[IX(x, y)] - 0.5f * (p[IX(r, y)] - p[IX(l, y)]);
            float vy = wv[IX(x, y)] - 0.5f * (p[IX(x, t)] - p[IX(x, b)]);
            if (x == 0 || x == N - 1) vx = 0.f;
            if (y == 0 || y == N - 1) vy = 0.f;
            u[IX(x, y)] = vx;
            v[IX(x, y)] = vy;
        }
}

static void advect_dye(float *out, const float *in, const float *u, const float *v, float dt, float fade)
{
    for (int y = 0; y < N; y++)
        for (int x = 0; x < N; x++) {
            int i = IX(x, y);
            float px = x - dt * u[i], py = y - dt * v[i];
            px = clampf(px, 0.f, N - 1);
            py = clampf(py, 0.f, N - 1);
            int x0 = (int)px, y0 = (int)py;
            int x1 = x0 + 1 < N ? x0 + 1 : N - 1, y1 = y0 + 1 < N ? y0 + 1 : N - 1;
            float tx = px - x0, ty = py - y0;
            for (int c = 0; c < 4; c++) {
                float a = in[IX(x0, y0) * 4 + c] + (in[IX(x1, y0) * 4 + c] - in[IX(x0, y0) * 4 + c]) * tx;
                float b = in[IX(x0, y1) * 4 + c] + (in[IX(x1, y1) * 4 + c] - in[IX(x0, y1) * 4 + c]) * tx;
                out[i * 4 + c] = (a + (b - a) * ty) * fade;
            }
        }
}

int main(int argc, char **argv)
{
    N = argc > 1 ? atoi(argv[1]) : 128;
    int steps = argc > 2 ? atoi(argv[2]) : 200;
    int iterations = argc > 3 ? atoi(argv[3]) : 20;
    size_t n = (size_t)N * N;
    float *u = calloc(n, 4), *v = calloc(n, 4), *u2 = calloc(n, 4), *v2 = calloc(n, 4);
    float *u3 = calloc(n, 4), *v3 = calloc(n, 4), *div = calloc(n, 4), *p1 = calloc(n, 4), *p2 = calloc(n, 4);
    float *dye1 = calloc(n * 4, 4), *dye2 = calloc(n * 4, 4);
    const float dt = 1.f / 60.f, nu = 0.000001f, dx2 = 1.f / ((float)N * N);
    const float alpha = dx2 / (dt * nu), beta = alpha + 4.f;
    float dirx = 1.f, diry = 0.f;

    struct timespec t0, t1;
    clock_gettime(CLOCK_MONOTONIC, &t0);
    for (int s = 0; s < steps; s++) {
        advect_velocity(u2, v2, u, v, dt);
        memcpy(u, u2, n * 4);
        memcpy(v, v2, n * 4);
        for (int i = 0; i < 20; i++) {
            jacobi(u3, u2, u, alpha, beta); jacobi(v3, v2, v, alpha, beta);
            jacobi(u2, u3, u, alpha, beta); jacobi(v2, v3, v, alpha, beta);
        }
        force(u2, v2, 300.f * dirx * dt, 300.f * diry * dt, 0.1f, 0.1f, 200.f);
        float a = 45.f * dt * 3.14159265f / 180.f, c = cosf(a), sn = sinf(a);
        float nx = dirx * c - diry * sn; diry = dirx * sn + diry * c; dirx = nx;
        divergence(div, p1, u2, v2);
        for (int i = 0; i < iterations; i++) {
            jacobi(p2, p1, div, -dx2, 4.f);
            jacobi(p1, p2, div, -dx2, 4.f);
        }
        project(u, v, u2, v2, p1);
        advect_dye(dye2, dye1, u, v, dt, 0.997f);
        float *t = dye1; dye1 = dye2; dye2 = t;
    }
    clock_gettime(CLOCK_MONOTONIC, &t1);
    double secs = (t1.tv_sec - t0.tv_sec) + (t1.tv_nsec - t0.tv_nsec) * 1e-9;
    double check = 0;
    for (size_t i = 0; i < n; i++) check += fabs(u[i]) + fabs(v[i]);
    printf("%d %d steps %.3f s %.1f steps/s (check %.3g)\n", N, steps, secs, steps / secs, check);
    return 0;
}
