namespace Verdigo;

/// <summary>A UI element that displays one record handed to it by its tray.</summary>
public interface IDataSourceReceiver
{
    void receive(DataSource dataSource);
}
