/*
 * Moves a camera's local height one step per call and turns at the bounds. Init has to come first,
 * as it supplies the transform and the rest height; until then WavingYAxe does nothing. The stage
 * carries the direction between calls.
 */
namespace Game.Explorer;

/// <summary>A linear head bob: the camera goes up and down at a steady speed between two bounds about its rest height.</summary>
public sealed class StepsCameraWave
{
    public enum EnCurentWavingStage
    {
        UP = 0,
        DUWN = 1,
    }

    public Vector3 initCameraPosition;
    public Transform? cameraTransform;
    public EnCurentWavingStage curentWavingStage = EnCurentWavingStage.UP;

    public void Init(Transform _cameraTransform)
    {
        cameraTransform = _cameraTransform;
        initCameraPosition = _cameraTransform.LocalPosition;
    }

    public void WavingYAxe(float _waveMaxDist, float _waveStep)
    {
        if (cameraTransform is null) return;
        var p = cameraTransform.LocalPosition;
        if (curentWavingStage == EnCurentWavingStage.UP)
        {
            // The bound is tested before the step, so the camera may pass it by less than one
            // step: with rest 1, bound 0.3 and step 0.2, 1.2 becomes 1.4, and the next call only
            // turns.
            if (p.Y < initCameraPosition.Y + _waveMaxDist) cameraTransform.LocalPosition = p + new Vector3(0, _waveStep * GameClock.Delta, 0);
            else curentWavingStage = EnCurentWavingStage.DUWN;
            return;
        }
        if (p.Y > initCameraPosition.Y - _waveMaxDist) cameraTransform.LocalPosition = p - new Vector3(0, _waveStep * GameClock.Delta, 0);
        else curentWavingStage = EnCurentWavingStage.UP;
    }
}
