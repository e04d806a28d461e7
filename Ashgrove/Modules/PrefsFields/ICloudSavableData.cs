/// <summary>A value that a cloud save could carry; nothing in the program calls it yet.</summary>
public interface ICloudSavableData
{
    string GetNameForCloud();

    string GetValueForCloud();

    void MergeWithCloudValue(object value);
}
