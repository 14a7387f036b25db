FossilFury.Bench.DrawListBench.Run();
