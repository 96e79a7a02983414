namespace Tarnok.View;

// Lighting globals. The street and its lamps are not built yet; the shaders light with their own defaults.
public sealed partial class ZombieView3D
{
    void Lights(float now, float dt) { }
}
