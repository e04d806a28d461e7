namespace korvane.RNX
{
    /// <summary>
    /// The stage scene's own camera, shown only while no stage camera rig is enabled (before the
    /// first stage is built, between two stages). A stage's camera clears to its sky and covers the
    /// whole screen, so drawing the scene camera under it was a second picture thrown away each
    /// frame, and <see cref="Camera.Main"/> (lowest depth first) handed that hidden camera to every
    /// caller asking where a world point falls on the screen.
    /// </summary>
    public sealed class StandInCamera : Behaviour
    {
        private static StandInCamera? s_Current;
        private Camera? m_Camera;
        private CameraManager? m_Rig;

        /// <summary>The rig whose camera now draws in this camera's place, or null.</summary>
        public CameraManager? Rig => m_Rig.IsAlive() ? m_Rig : null;

        protected override void OnEnabled()
        {
            s_Current = this;
            m_Camera = GetComponent<Camera>();
            if (CameraManager.Instance is { IsActiveAndEnabled: true } rig) Yield(rig);
        }

        protected override void OnDestroyed()
        {
            if (s_Current == this) s_Current = null;
        }

        /// <summary>A stage rig was enabled: its camera draws, this one stops.</summary>
        public static void RigEnabled(CameraManager rig) => s_Current?.Yield(rig);

        /// <summary>A stage rig was disabled or destroyed: this camera draws again if it was the one standing in.</summary>
        public static void RigDisabled(CameraManager rig)
        {
            if (s_Current is not { } current || current.m_Rig != rig) return;
            current.m_Rig = null;
            if (current.m_Camera.IsAlive()) current.m_Camera!.Enabled = true;
        }

        private void Yield(CameraManager rig)
        {
            m_Rig = rig;
            if (m_Camera.IsAlive()) m_Camera!.Enabled = false;
        }
    }
}
