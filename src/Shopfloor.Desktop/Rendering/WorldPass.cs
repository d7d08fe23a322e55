using System.Numerics;
using Raylib_cs;

namespace Shopfloor.Desktop;

/// <summary>The switch between the window's 2D drawing and a 3D pass drawn with the camera's matrices.</summary>
internal static class WorldPass
{
    /// <summary>Flushes what is batched, pushes the camera's projection, loads its view and turns the depth test on.</summary>
    public static void Begin(Matrix4x4 view, Matrix4x4 proj)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Projection.ToRaylib(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Projection.ToRaylib(view));
        Rlgl.EnableDepthTest();
    }

    /// <summary>Back to 2D: the projection popped, the view reset, no depth test (flush before calling).</summary>
    public static void End()
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }
}
