namespace Relief.Ar;

/// <summary>A 3D object widget as the viewing state record knows it: something it can close.</summary>
public interface IFace3D
{
    void close();
}
