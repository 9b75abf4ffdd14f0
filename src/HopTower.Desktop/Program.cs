Console.WriteLine("HopTower");
