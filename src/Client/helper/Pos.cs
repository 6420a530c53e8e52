/// <summary>An integer cell coordinate; built from floats, each is rounded to the nearest int, halves to even.</summary>
public struct Pos
{
    public int i;
    public int j;
    public float r;

    public Pos(int i, int j)
    {
        this.i = i;
        this.j = j;
        r = 0f;
    }

    public Pos(float i, float j) : this((int)MathF.Round(i, MidpointRounding.ToEven), (int)MathF.Round(j, MidpointRounding.ToEven)) { }
}
